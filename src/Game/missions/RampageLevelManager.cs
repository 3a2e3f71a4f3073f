/// <summary>Runs a rampage run.</summary>
public class RampageLevelManager : Script
{
    public static RampageLevelManager? instance;

    public void Abort() { }
}

/// <summary>Runs a zombie-nest run.</summary>
public class ZombieLevelManager : Script
{
    public static ZombieLevelManager? instance;

    public void Abort() { }
}
