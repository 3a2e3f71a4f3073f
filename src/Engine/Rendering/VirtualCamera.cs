using System.Numerics;

namespace Engine;

/// <summary>
/// A named view a cutscene or a game mode switches on: while it is active and enabled, every camera with a
/// <see cref="CameraBrain"/> shows it (the one of highest <see cref="Priority"/>; the latest switched on among
/// equals), blending from what the camera showed before over <see cref="BlendTime"/> seconds, and back to
/// the camera's own view the same way once it goes off. Its pose is its transform's, or follows
/// <see cref="Follow"/> (at <see cref="FollowOffset"/> in the target's frame) and looks at <see cref="LookAt"/>.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int Priority = 10;
    /// <summary>Vertical field of view while it shows, in degrees; 0 keeps the camera's own.</summary>
    public float FieldOfView;
    /// <summary>Seconds to blend into this view, and back out of it; 0 cuts.</summary>
    public float BlendTime = 1f;
    public Transform? Follow;
    public Vector3 FollowOffset;
    public Transform? LookAt;

    [NonSerialized] internal long activated;

    internal override void OnInternalEnable()
    {
        activated = Runtime.Current.NextSeq();
        SystemOf<RenderSystem>.Get().Add(this);
    }

    internal override void OnInternalDisable() => SystemOf<RenderSystem>.Get().Remove(this);

    /// <summary>Where this view is now.</summary>
    public void GetPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
        if (Follow is { } f && f)
        {
            position = f.Position + Vector3.Transform(FollowOffset, f.Rotation);
            rotation = f.Rotation;
        }
        if (LookAt is { } l && l)
        {
            var d = l.Position - position;
            if (d.LengthSquared() > 1e-8f) rotation = Quat.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
    }

    /// <summary>Whether some camera's brain shows this view now (blending into it included).</summary>
    public bool IsShowing
    {
        get
        {
            foreach (var b in SystemOf<RenderSystem>.Get().Brains)
                if (ReferenceEquals(b.ActiveVirtualCamera, this)) return true;
            return false;
        }
    }
}

/// <summary>
/// Put next to a camera: the camera shows the live <see cref="VirtualCamera"/>, blending between views. Scripts
/// still drive the camera's own view (its transform and field of view) each frame; the brain writes over it after
/// every LateUpdate while a virtual camera shows or a blend runs, and leaves it alone otherwise.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>Blends run on real time, so a paused game still finishes them.</summary>
    public bool IgnoreTimeScale;

    [NonSerialized] VirtualCamera? current;
    [NonSerialized] Vector3 fromPos, ownPos, wrotePos;
    [NonSerialized] Quaternion fromRot = Quaternion.Identity, ownRot = Quaternion.Identity, wroteRot = Quaternion.Identity;
    [NonSerialized] float fromFov, ownFov, wroteFov, blendTime, blendElapsed;
    [NonSerialized] bool wrote, begun;

    /// <summary>The virtual camera shown or being blended into; null while the camera shows its own view.</summary>
    public VirtualCamera? ActiveVirtualCamera => current;

    public bool IsBlending => blendElapsed < blendTime;

    internal override void OnInternalEnable() => SystemOf<RenderSystem>.Get().Add(this);
    internal override void OnInternalDisable() => SystemOf<RenderSystem>.Get().Remove(this);

    /// <summary>The live virtual camera: highest priority, then the latest switched on.</summary>
    internal static VirtualCamera? Choose(List<VirtualCamera> all)
    {
        VirtualCamera? best = null;
        foreach (var v in all)
        {
            if (!v.IsActiveAndEnabled) continue;
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.activated > best.activated)) best = v;
        }
        return best;
    }

    /// <summary>After LateUpdate, before culling: picks the view and writes the camera's pose.</summary>
    internal void Apply(VirtualCamera? live, float dt)
    {
        var cam = GetComponent<Camera>();
        var t = Transform;
        // The camera's own view: what scripts wrote this frame, or what it was before the brain last wrote over it.
        var pos = t.Position;
        var rot = t.Rotation;
        float fov = cam is not null ? cam.FieldOfView : 60f;
        if (!wrote || pos != wrotePos || rot != wroteRot) { ownPos = pos; ownRot = rot; }
        if (!wrote || fov != wroteFov) ownFov = fov;

        if (!begun || !ReferenceEquals(live, current))
        {
            // Start from what shows now, towards the new view.
            fromPos = wrote ? wrotePos : ownPos;
            fromRot = wrote ? wroteRot : ownRot;
            fromFov = wrote ? wroteFov : ownFov;
            blendTime = begun ? MathF.Max(0f, (live ?? current)?.BlendTime ?? 0f) : 0f;
            blendElapsed = 0f;
            current = live;
            begun = true;
        }

        Vector3 toPos = ownPos;
        Quaternion toRot = ownRot;
        float toFov = ownFov;
        if (current is not null)
        {
            current.GetPose(out toPos, out toRot);
            if (current.FieldOfView > 0f) toFov = current.FieldOfView;
        }

        if (blendElapsed < blendTime)
        {
            blendElapsed = MathF.Min(blendTime, blendElapsed + dt);
            float k = blendElapsed / blendTime;
            k = k * k * (3f - 2f * k);
            toPos = Vector3.Lerp(fromPos, toPos, k);
            toRot = Quaternion.Slerp(fromRot, toRot, k);
            toFov = fromFov + (toFov - fromFov) * k;
        }
        else if (current is null)
        {
            // Back on the camera's own view: leave it to its scripts.
            if (wrote) { t.SetPositionAndRotation(ownPos, ownRot); if (cam is not null) cam.FieldOfView = ownFov; }
            wrote = false;
            return;
        }

        t.SetPositionAndRotation(toPos, toRot);
        if (cam is not null) cam.FieldOfView = toFov;
        wrotePos = t.Position;
        wroteRot = t.Rotation;
        wroteFov = toFov;
        wrote = true;
    }
}
