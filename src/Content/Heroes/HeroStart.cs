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
