namespace Content.Scenes;

/// <summary>
/// The camera a scene brings for when it is started on its own; it gives way, with whatever drives it, to the
/// camera of any other scene loaded with it.
/// </summary>
public sealed class PreviewCamera : Script
{
    // Checked as it is made (the world's camera is already there when the world loads a scene beside it)
    // and again on the first frame (a scene loaded with it later).
    public override void Awake() => GiveWay();

    public override void Start() => GiveWay();

    void GiveWay()
    {
        var own = GetComponent<Camera>();
        if (own == null) return;
        foreach (var c in Camera.AllCameras)
            if (c != own && c.GameObject.Scene != GameObject.Scene)
            {
                foreach (var b in GetComponents<Behaviour>()) b.Enabled = false;
                return;
            }
    }

    /// <summary>A free-flying preview camera under <paramref name="parent"/> at <paramref name="at"/>, looking at <paramref name="lookAt"/>.</summary>
    public static Camera Add(string name, Transform? parent, Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject(name, parent) { Tag = "MainCamera" };
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        go.AddComponent<FreeCamera>();
        go.AddComponent<PreviewCamera>();
        return cam;
    }
}
