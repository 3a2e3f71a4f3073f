namespace HudMarkers
{
    /// <summary>Shows on-screen waypoint markers relative to the local player.</summary>
    public class HudWaypointManager : Script
    {
        public Transform? LocalPlayer;
    }
}
