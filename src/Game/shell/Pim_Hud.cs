using System.Collections;
using HudMarkers;

/// <summary>
/// An objective marker on screen for its object (a waypoint of the HUD-waypoint manager). Missions, the garage
/// and the store show and hide it; with several icons it blinks through them.
/// </summary>
public class Pim_Hud : Script
{
    public HudMarker HudInfo = new();
    /// <summary>Show the marker as soon as the object is enabled.</summary>
    public bool showFromStart;
    /// <summary>Icons shown in turn; empty keeps one icon.</summary>
    public Texture[] icon = [];
    /// <summary>Seconds (game time) between two icons.</summary>
    public float IconChangeTimer = 0.2f;
    /// <summary>Index of the next icon.</summary>
    public int counter;

    [NonSerialized] HudWaypointManager? manager;
    [NonSerialized] bool touched;

    static HudWaypointManager? FindManager() => HudWaypointManager.Instance ?? FindObjectOfType<HudWaypointManager>(true);

    // Registered on creation, not on the first frame: a Show() in the frame the object was made (the garage
    // shows a car's marker as it creates the car) would otherwise come first and the first frame would hide it.
    public override void Awake() => Register(initial: true);

    public override void Start()
    {
        if (manager != null) return;
        Register(initial: !touched);
        if (manager == null) Debug.LogError("No HUD-waypoint manager in the scene: the marker on {0} is not shown.", GameObject.Name);
    }

    void Register(bool initial)
    {
        manager = FindManager();
        if (manager == null) return;
        if (HudInfo.Target == null) HudInfo.Target = Transform;
        if (initial)
        {
            if (HudInfo.ShowDistance) HudInfo.Hidden = true;
            if (!showFromStart) HudInfo.Hidden = true;
        }
        manager.Register(HudInfo);
    }

    public override void OnEnable()
    {
        if (showFromStart) Show();
        if (icon.Length > 0) StartCoroutine(IconCycle());
    }

    public override void OnDisable()
    {
        if (manager != null) manager.Hide(HudInfo);
    }

    public override void OnDestroy()
    {
        if (manager != null) manager.Unregister(HudInfo);
    }

    public void Show()
    {
        touched = true;
        if (manager == null) { Debug.LogWarning("No HUD-waypoint manager: the marker on {0} cannot be shown.", GameObject.Name); return; }
        manager.Show(HudInfo);
    }

    public void Hide()
    {
        touched = true;
        if (manager == null) { Debug.LogWarning("No HUD-waypoint manager: the marker on {0} cannot be hidden.", GameObject.Name); return; }
        manager.Hide(HudInfo);
    }

    IEnumerator IconCycle()
    {
        while (icon.Length > 0)
        {
            yield return new WaitForSeconds(IconChangeTimer);
            if (icon.Length == 0) yield break;
            counter %= icon.Length;
            HudInfo.Icon = icon[counter];
            counter = (counter + 1) % icon.Length;
        }
    }
}
