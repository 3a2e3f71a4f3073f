/// <summary>
/// The enter/exit kit's settings, loaded by name ("Ketra_EnterExitSettings") on first use and kept for the run;
/// its defaults stand when nothing is registered under that name.
/// </summary>
public class Ketra_EnterExitSettings : Object
{
    public const string ResourceName = "Ketra_EnterExitSettings";

    public string KetraVersion = "0.02b";
    public bool enableEnterExit;
    public KeyCode enterExitVehicleKB = KeyCode.E;
    /// <summary>A car's engine keeps running after the driver leaves.</summary>
    public bool keepEnginesAlive = true;
    /// <summary>Highest speed, km/h, at which the kit's own road lets the driver out (equal still does).</summary>
    public float enterExitSpeedLimit = 20f;

    [NonSerialized] static Ketra_EnterExitSettings? fallback;

    public static Ketra_EnterExitSettings Instance
        => Resources.Load<Ketra_EnterExitSettings>(ResourceName) ?? (fallback ??= new Ketra_EnterExitSettings { Name = ResourceName });
}
