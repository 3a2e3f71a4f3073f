/// <summary>The player's helicopter; flies while enabled.</summary>
public class HelicopterController : Script
{
    /// <summary>Lift of the rotor; the hub sets it to 0 when the hero leaves.</summary>
    public float EngineForce;
    /// <summary>Where the hero is put when he leaves.</summary>
    public Transform? GetoutPos;
}

/// <summary>The helicopter's follow camera.</summary>
public class FollowTargetCamera : Script
{
    public Transform? Target;
}
