/// <summary>
/// Dresses a cutscene's hero model in the costume the player wears: keeps that costume's model, destroys the
/// others and binds it (and, on the "WebLine" track, its rope line) into the listed tracks of the cutscenes.
/// </summary>
public class SetCostumesCutscene : Script
{
    public const string WebLineTrack = "WebLine";

    /// <summary>The costume models of the cutscene hero, indexed like the costume catalogue.</summary>
    public GameObject?[] costumeList = [];
    public TimelinePlayer?[] cutscenes = [];
    public string[] tracksName = [];
    public int currentCostumeIndex;
    public GameObject? currentCostume;
    /// <summary>The rope line's end before <see cref="SetNewWebPoint"/>.</summary>
    public Transform? preWebPoint;

    public override void Awake()
    {
        if (costumeList.Length == 0)
        {
            Debug.LogWarning("SetCostumesCutscene on '{0}' has no costumes", GameObject.Name);
            return;
        }
        currentCostumeIndex = GameKeys.WebBoy.Get();
        // A stored choice the list does not have dresses the hero in the first costume rather than none.
        if (currentCostumeIndex < 0 || currentCostumeIndex >= costumeList.Length || costumeList[currentCostumeIndex] == null) currentCostumeIndex = 0;
        currentCostume = costumeList[currentCostumeIndex];
        for (int i = 0; i < costumeList.Length; i++)
            if (i != currentCostumeIndex && costumeList[i] != null && !ReferenceEquals(costumeList[i], currentCostume)) Destroy(costumeList[i]!);
        if (currentCostume == null) return;

        var rope = Rope;
        foreach (var cutscene in cutscenes)
        {
            if (cutscene == null) continue;
            foreach (var track in tracksName)
            {
                Object? bind = track == WebLineTrack ? (rope != null ? rope.GameObject : null) : currentCostume;
                if (bind == null) continue;
                cutscene.SetBinding(track, bind);
            }
        }
    }

    fakeroap? Rope => currentCostume != null ? currentCostume.GetComponentInChildren<fakeroap>(true) : null;

    /// <summary>The rope line ends at <paramref name="p"/>; its old end is remembered.</summary>
    public void SetNewWebPoint(Transform p)
    {
        var rope = Rope;
        if (rope == null) return;
        preWebPoint = rope.endPoint;
        rope.endPoint = p;
    }

    public void SetPreWebPoint()
    {
        var rope = Rope;
        if (rope != null) rope.endPoint = preWebPoint;
    }

    /// <summary><paramref name="t"/> takes the costume's position and rotation.</summary>
    public void SetPosition(Transform t)
    {
        if (t != null && currentCostume != null) t.SetPositionAndRotation(currentCostume.Transform.Position, currentCostume.Transform.Rotation);
    }
}
