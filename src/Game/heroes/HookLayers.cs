/// <summary>
/// The layer of the city's hook points. They are query-only volumes: nothing collides with them, only the web
/// hero's hook-point search and grapple target ray look for them.
/// </summary>
public static class HookLayers
{
    public const int Hook = 14;
    public const int Mask = 1 << Hook;

    /// <summary>Names the layer and takes it out of every collision; safe to call again.</summary>
    public static void Ensure()
    {
        Layers.SetName(Hook, "Hook");
        for (int i = 0; i < 32; i++)
            if (!Physics.GetIgnoreLayerCollision(Hook, i)) Physics.IgnoreLayerCollision(Hook, i);
    }
}
