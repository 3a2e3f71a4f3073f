/// <summary>The full-screen map controls.</summary>
public class MiniMapFunctions : Script
{
    /// <summary>The object the map centres on.</summary>
    public GameObject? playerPos;
}

/// <summary>Snaps a scroll list to an entry.</summary>
public class ScrollviewSnapTo : Script { }
