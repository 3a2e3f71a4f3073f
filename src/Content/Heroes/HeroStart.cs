using Content.Scenes;
using Tarvo;
using ThirdPerson;

namespace Content.Heroes;

/// <summary>
/// Stands hero 1 in the world until the hero spawner does: the chosen variation at the spawn point, made the
/// hub's active hero, with the hub's camera following him.
/// </summary>
public static class HeroStart
{
    public static GameObject PlaceHero1(GameController hub, Vector3 position, Quaternion rotation)
    {
        var hero = HeroTemplates.Spawn(HeroKind.Hero1, GameKeys.WebBoy.Get(), position, rotation);
        // The city arrives a few frames after the world: wait for it instead of falling through.
        hero.AddComponent<HoldForGround>();
        hub.PlayerObject = hero.Transform;
        if (hub.TpsCam != null) AttachCamera(hub.TpsCam, hero);
        return hero;
    }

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
