using Tarvo;

namespace Content.Scenes;

/// <summary>
/// The world's three virtual cameras, one per way of getting about: each shows what that mode's camera shows,
/// so a cutscene that ends on one blends back into play. They are off until a cutscene switches one on.
/// </summary>
public static class VirtualCameras
{
    public static void Build(GameController hub, GameObject onFootCamera, GameObject vehicleCamera)
    {
        onFootCamera.AddComponent<CameraBrain>();
        vehicleCamera.AddComponent<CameraBrain>();
        hub.TpsVirtualCamera = Make("TpsVirtualCamera", onFootCamera.Transform);
        hub.CarVirtualCamera = Make("CarVirtualCamera", vehicleCamera.Transform);
        // Bikes ride with the vehicle camera too.
        hub.BikeVirtualCamera = Make("BikeVirtualCamera", vehicleCamera.Transform);
    }

    static GameObject Make(string name, Transform follows)
    {
        var go = new GameObject(name);
        var v = go.AddComponent<VirtualCamera>();
        v.Follow = follows;
        v.BlendTime = 1f;
        go.SetActive(false);
        return go;
    }
}
