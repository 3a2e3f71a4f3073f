using Content.Scenes;
using Tarvo;
using ThirdPerson;

namespace Content.Heroes;

/// <summary>Hands the hub's camera to a hero as his orbit camera.</summary>
public static class HeroStart
{
    /// <summary>Makes a camera object the hero's orbit camera (a free camera on it stops).</summary>
    public static ThirdPersonCamera AttachCamera(GameObject camera, GameObject hero)
    {
        var free = camera.GetComponent<FreeCamera>();
        if (free != null) free.Enabled = false;
        var tp = camera.GetComponent<ThirdPersonCamera>() ?? camera.AddComponent<ThirdPersonCamera>();
        tp.CullingLayer = HeroLayers.CameraBlockers;
        tp.SetMainTarget(hero.Transform);
        tp.SetLookX(hero.Transform.EulerAngles.Y);
        var input = hero.GetComponent<ThirdPersonInput>();
        if (input != null) input.TpCamera = tp;
        return tp;
    }
}

/// <summary>Keeps a body still until there is ground under it (a scene loading beside this one), then lets go.</summary>
public sealed class HoldForGround : Script
{
    public float Range = 50f;
    [NonSerialized] Rigidbody? body;
    [NonSerialized] bool wasKinematic;

    public override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body == null) return;
        wasKinematic = body.IsKinematic;
        body.IsKinematic = true;
    }

    public override void FixedUpdate()
    {
        if (body == null) { Destroy(this); return; }
        var from = Transform.Position + Vector3.UnitY * 2f;
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, Range, HeroLayers.Ground, QueryTriggerInteraction.Ignore)) return;
        Transform.Position = hit.Point;
        body.IsKinematic = wasKinematic;
        Destroy(this);
    }
}
