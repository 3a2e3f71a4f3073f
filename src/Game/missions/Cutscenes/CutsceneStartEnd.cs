using Tarvo;

/// <summary>
/// Turns its timeline's play and stop into scene events, and puts the hub's live virtual cameras into the
/// timeline under a reference name, so a cutscene authored without the hero ends on the view the player plays in.
/// </summary>
public class CutsceneStartEnd : Script
{
    public TimelinePlayer? cutscene;
    public SceneEvent OnCutsceneStart = new();
    public SceneEvent OnCutsceneEnd = new();

    [NonSerialized] TimelinePlayer? listening;

    // Listening from creation rather than the first frame: a level may play its opening in its own first frame,
    // before this component's first frame, and that start must not be missed.
    public override void Awake()
    {
        cutscene = GetComponent<TimelinePlayer>();
        Listen();
    }

    public override void Start() => Listen();

    public override void OnDestroy()
    {
        if (listening == null) return;
        listening.Played -= Played;
        listening.Stopped -= Stopped;
        listening = null;
    }

    void Listen()
    {
        if (cutscene == null || ReferenceEquals(listening, cutscene)) return;
        OnDestroy();
        listening = cutscene;
        cutscene.Played += Played;
        cutscene.Stopped += Stopped;
    }

    void Played(TimelinePlayer p) => OnCutsceneStart.Invoke();

    void Stopped(TimelinePlayer p) => OnCutsceneEnd.Invoke();

    public void GetTpsVRCamera(string id) => Bind(id, GameController.instance?.TpsVirtualCamera);

    public void GetCarVRCamera(string id) => Bind(id, GameController.instance?.CarVirtualCamera);

    public void GetBikeVRCamera(string id) => Bind(id, GameController.instance?.BikeVirtualCamera);

    void Bind(string id, GameObject? virtualCamera)
    {
        if (cutscene == null) return;
        if (virtualCamera == null) Debug.LogWarning("Cutscene '{0}': the hub has no virtual camera for '{1}'", GameObject.Name, id);
        cutscene.SetReferenceValue(id, virtualCamera);
        cutscene.RebuildGraph();
    }
}
