/// <summary>The player's helicopter.</summary>
public class HelicopterController : Script { }

/// <summary>The helicopter's follow camera.</summary>
public class FollowTargetCamera : Script { }
