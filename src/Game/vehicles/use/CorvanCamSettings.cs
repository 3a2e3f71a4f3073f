using CarPhysics;

/// <summary>
/// Per-car settings of a player car: how far behind and how high the chase camera follows it, its turret, the
/// race kit's checkpoint trigger, its audio root (child "All Audio Sources", which the hub switches with pause
/// and level end) and whether the player drives it now.
/// </summary>
public class CorvanCamSettings : Script
{
    public float TPSDistance = 6f;
    public float TPSHeight = 2f;
    public MoveTurrent? Turret;
    /// <summary>The player drives this car; set by the hub's get-in, cleared by its get-out.</summary>
    public bool carCheck;
    public ChkTrigger? chkTrigger;
    /// <summary>The car's audio root, found 1 s after the first frame.</summary>
    public GameObject? AllAudioSource;

    public override void Start()
    {
        chkTrigger = GetComponentInChildren<ChkTrigger>(true);
        Invoke(nameof(FindAudioRoot), 1f);
    }

    public void FindAudioRoot()
    {
        var root = Transform.Find(CarAudio.RootName);
        AllAudioSource = root != null ? root.GameObject : null;
    }
}
