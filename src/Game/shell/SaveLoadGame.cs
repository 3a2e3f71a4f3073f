using ThirdPerson;

/// <summary>
/// The saved game: where each hero stands, then whatever the holders of saved state add through
/// <see cref="saveData"/> (the active hero, the time of day). On world start it puts the heroes back when the
/// player continued a saved game.
/// </summary>
public class SaveLoadGame : Script
{
    public delegate void SaveData();

    /// <summary>
    /// Raised by <see cref="SaveGame"/> after the hero transforms are stored. Listeners join on their first
    /// frame and leave when they are destroyed, so a reloaded world never calls into the one before it.
    /// </summary>
    public static event SaveData? saveData;

    public ThirdPersonController? AlexController;
    public ThirdPersonController? AngieController;
    public Tarvo.GameController? gameController;

    /// <summary>
    /// Whether a hero stands on the ground; only then is its transform saved. The character controller can
    /// answer this itself by replacing it; until then a short ray down from the hero's feet decides.
    /// </summary>
    public static Func<GameObject, bool> IsGrounded = GroundBelow;

    /// <summary>Ground this far under the hero's pivot (its feet) still counts as standing on it.</summary>
    public const float GroundProbe = 0.3f;

    /// <summary>Whether a game was ever saved: each save leaves the time of day and the active hero behind.</summary>
    public static bool HasSavedGame
        => GameKeys.TimeofDay.Exists || GameKeys.AngieeBool.Exists || GameKeys.AlexPos.Exists || GameKeys.AngieePos.Exists;

    static readonly RaycastHit[] hits = new RaycastHit[16];

    public override void Start()
    {
        gameController = FindObjectOfType<Tarvo.GameController>();
        var swap = SwapPlayer.instance;
        AlexController = swap != null && swap.WebBoy != null ? swap.WebBoy.GetComponent<ThirdPersonController>() : null;
        AngieController = swap != null && swap.Smasher != null ? swap.Smasher.GetComponent<ThirdPersonController>() : null;
        Load();
    }

    /// <summary>Stores each hero standing on foot on the ground, forgets the others, then raises <see cref="saveData"/>.</summary>
    public void SaveGame()
    {
        var swap = SwapPlayer.instance;
        var hub = gameController != null ? gameController : Tarvo.GameController.instance;
        bool inVehicle = hub != null && hub.invehcle;
        if (swap != null && swap.WebBoy != null) SaveHero(GameKeys.AlexPos, swap.WebBoy, inVehicle);
        if (AngieController != null && swap != null && swap.Smasher != null) SaveHero(GameKeys.AngieePos, swap.Smasher, inVehicle);
        saveData?.Invoke();
    }

    static void SaveHero(SaveTransformKey key, GameObject hero, bool inVehicle)
    {
        // A hero in the air or in a car would come back there; he starts at the spawn point instead.
        if (inVehicle || !IsGrounded(hero)) key.Delete();
        else key.Set(hero.Transform);
    }

    /// <summary>Puts each hero with a saved transform back there when the player continued; a missing key leaves that hero at the spawn.</summary>
    public void Load()
    {
        if (!GameKeys.LoadGame.Get()) return;
        var swap = SwapPlayer.instance;
        if (swap == null) return;
        if (swap.WebBoy != null && GameKeys.AlexPos.Exists) Restore(GameKeys.AlexPos, swap.WebBoy.Transform);
        if (swap.Smasher != null && GameKeys.AngieePos.Exists) Restore(GameKeys.AngieePos, swap.Smasher.Transform);
    }

    /// <summary>Where a saved hero may stand (the world's ground and what stands on it); an empty box allows anywhere finite.</summary>
    public Bounds WorldArea;

    // A pose that is not finite, or lies outside the world, leaves the hero at the spawn point.
    void Restore(SaveTransformKey key, Transform hero)
    {
        if (!key.TryGet(out var position, out var rotation, out var scale)) return;
        if (WorldArea.Extents != Vector3.Zero && !WorldArea.Contains(position))
        {
            Debug.LogWarning("Saved pose '{0}' at {1} lies outside the world; the hero starts at the spawn point.", key.Key, position);
            return;
        }
        hero.SetPositionAndRotation(position, rotation);
        hero.LocalScale = scale;
    }

    static bool GroundBelow(GameObject hero)
    {
        var t = hero.Transform;
        var up = Vector3.UnitY;
        int n = Physics.RaycastNonAlloc(t.Position + up * GroundProbe, -up, hits, GroundProbe * 2f,
            LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (!hits[i].Transform.IsChildOf(t)) return true;
        return false;
    }
}
