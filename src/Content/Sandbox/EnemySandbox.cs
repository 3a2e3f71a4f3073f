/*
 * Registers a scene that lines up enemies before a fixed camera, each held in one pose. Build
 * spawns an enemy for each entry of the Row table and gives it a PosePreview carrying that entry.
 * PosePreview then writes the pose into the enemy's EnemyAI every frame and sets the remaining
 * animator values once.
 */
using Content.Enemies;

namespace Content.Sandbox;

/// <summary>The enemies side by side in their looks and holds: walking, running, aiming, on the phone, fleeing and dead.</summary>
public static class EnemySandbox
{
    public const string Name = "Sandbox.Enemies";
    public const float Spacing = 1.8f;

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    /// <summary>What each figure of the row shows.</summary>
    public sealed record Pose(string Label, EnemyKind Kind, float Magnitude, float UpperBody, bool Aim, int Shot, bool Gun, int Look = 0, bool Dead = false, bool Flee = false);

    public static readonly Pose[] Row =
    [
        new("Gunman patrolling", EnemyKind.Gunman, 0.5f, 1f, false, 1, true),
        new("Gunman chasing", EnemyKind.Gunman, 1f, 2f, false, 1, true),
        new("Gunman aiming", EnemyKind.Gunman, 0f, 2f, true, 1, true),
        new("Police aiming", EnemyKind.Police, 0f, 2f, true, 0, true),
        new("Gangster idling", EnemyKind.Gangster, 0f, 1f, false, 0, true),
        new("Pedestrian walking", EnemyKind.Pedestrian, 0.5f, 0f, false, 0, false, 1),
        new("Pedestrian on the phone", EnemyKind.Pedestrian, 0f, 0f, false, 0, false, 2),
        new("Pedestrian fleeing", EnemyKind.Pedestrian, 1f, 0f, false, 0, false, 3, Flee: true),
        new("Pedestrian drawn", EnemyKind.Pedestrian, 0f, 2f, true, 0, true),
        new("Pedestrian dead", EnemyKind.Pedestrian, 0f, 0f, false, 0, false, 1, Dead: true),
    ];

    static void Build(Scene scene)
    {
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", new Color(0.5f, 0.5f, 0.48f), collider: true);
        ground.Transform.LocalScale = new Vector3(3, 1, 3);
        var row = new GameObject("Enemies").Transform;
        // Centres the row on x = 0: ten entries 1.8 apart run from -8.1 to 8.1.
        float x0 = -(Row.Length - 1) * Spacing * 0.5f;
        for (int i = 0; i < Row.Length; i++)
        {
            var p = Row[i];
            // The 90 degree yaw turns the figures side-on to the camera, which looks along +Z, so
            // they are seen in profile.
            var e = EnemyTemplates.Spawn(p.Kind, new Vector3(x0 + i * Spacing, 0f, 0f), Quat.Euler(0f, 90f, 0f), row, p.Look, p.Label);
            e.GameObject.AddComponent<PosePreview>().Pose = p;
        }
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2.2f, -9.5f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 0f));
    }
}

/// <summary>Holds an enemy of the sandbox in one pose: its animator inputs set, its gun shown or not.</summary>
public sealed class PosePreview : Script
{
    public EnemySandbox.Pose? Pose;

    [NonSerialized] bool applied;

    public override void Update()
    {
        var e = GetComponent<EnemyAI>();
        if (Pose is null || e is null) return;
        // Rewritten each frame, so a value changed elsewhere lasts no longer than the next Update.
        e.aIState = EnemyAI.AIState.Nothing;
        e.InputMagnitude = Pose.Magnitude;
        e.UpperBody_ID = Pose.UpperBody;
        e.IsAiming = e.CanAim = Pose.Aim;
        // The rest is done once. The flag is set only after EnemyAI has been found, so a frame
        // without it is simply tried again.
        if (applied) return;
        applied = true;
        var anim = GetComponent<Animator>()!;
        anim.SetFloat("Shot_ID", Pose.Shot);
        // With an empty weapon list, or no object in its first entry, Pose.Gun has no effect.
        if (e.weapons.Count > 0 && e.weapons[0].weapon is { } gun) gun.SetActive(Pose.Gun);
        if (Pose.Flee) anim.SetLayerWeight(EnemyAI.UpperBodyLayer, 0f);
        // Weight 0 takes the layer out of the blend, so gestures cannot overlay an aiming, fleeing
        // or dead figure.
        if (Pose.Dead || Pose.Flee || Pose.Aim) anim.SetLayerWeight(EnemyAI.GestureLayer, 0f);
        if (Pose.Dead) GetComponent<EnemyBody>()!.Die();
    }
}
