/// <summary>Per-car settings of a player car.</summary>
public class CorvanCamSettings : Script
{
    /// <summary>The car's audio root (child "All Audio Sources"), switched off while the game is paused.</summary>
    public GameObject? AllAudioSource;

    public MoveTurrent? Turret;
}
