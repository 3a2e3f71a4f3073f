using Content.Enemies;
using Tarvo;

namespace Content.Sandbox;

/// <summary>
/// A firefight on call, for scripts and a look in the window: three gunmen come at the active hero from ahead and two
/// pedestrians draw their pistols, one off to his left, one behind him to his right, all on the walkable ground
/// nearest their spots.
/// (<c>call Content.Sandbox.FirefightDemo.Ambush</c>).
/// </summary>
public static class FirefightDemo
{
    public static void Ambush()
    {
        var hero = GameController.instance != null ? GameController.instance.PlayerObject : null;
        if (hero == null) return;
        var forward = hero.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var root = new GameObject("Ambush").Transform;
        Place(root, EnemyKind.Gunman, "Ambush Gunman 1", hero.Position + forward * 9f - right * 3f, hero.Position);
        Place(root, EnemyKind.Gunman, "Ambush Gunman 2", hero.Position + forward * 10f + right * 3.5f, hero.Position);
        Place(root, EnemyKind.Gunman, "Ambush Gunman 3", hero.Position + forward * 15f + right * 0.5f, hero.Position);
        Draw(Place(root, EnemyKind.Pedestrian, "Ambush Pedestrian 1", hero.Position + forward * 4f - right * 10f, hero.Position));
        Draw(Place(root, EnemyKind.Pedestrian, "Ambush Pedestrian 2", hero.Position - forward * 3f + right * 9f, hero.Position));
    }

    static void Draw(EnemyAI? ped)
    {
        if (ped == null) return;
        ped.aIState = EnemyAI.AIState.EquipGun;
        ped.StartCoroutine(ped.SelectWeapon(0));
    }

    static EnemyAI? Place(Transform root, EnemyKind kind, string name, Vector3 want, Vector3 hero)
    {
        if (!NavMesh.SamplePosition(want, out var hit, 6f)) return null;
        var e = EnemyTemplates.Spawn(kind, hit.Position, Quat.LookRotation(hero - hit.Position, Vector3.UnitY), root, name: name);
        e.aIState = EnemyAI.AIState.Chase;
        return e;
    }
}
