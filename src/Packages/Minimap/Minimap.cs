namespace Minimap
{
    /// <summary>A camera that draws the minimap from above, turning with a rotation source.</summary>
    public class MinimapCamera : Script
    {
        public Transform? RotationSource;
    }

    /// <summary>Draws the minimap and the items on it.</summary>
    public class MinimapRenderer : Script { }

    /// <summary>A route line from the player to a destination on the minimap.</summary>
    public class MinimapRoute : Script
    {
        /// <summary>Where the route starts: the active hero.</summary>
        public Transform? StartPoint;
    }
}
