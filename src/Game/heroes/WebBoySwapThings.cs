/// <summary>The parts of hero 1 the swap hides and shows.</summary>
public class WebBoySwapThings : Script
{
    /// <summary>The whole drawn model: hidden while hero 1 arrives, shown when he has.</summary>
    public Transform? WebBoy3dModel;
    /// <summary>The mesh that carries the dissolve.</summary>
    public Transform? WebBoyMesh;
    public Transform? Spine;
}
