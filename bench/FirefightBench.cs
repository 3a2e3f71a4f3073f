using System.Globalization;
using System.Numerics;
using Content.City;
using Content.Enemies;
using Content.Scenes;
using Engine;

/// <summary>
/// What enemy gunfire allocates: the world scene without the city on a flat yard, the hero (who cannot die) in the
/// middle, 12 gunmen round him at 8 to 12 m firing their bursts and 6 pedestrians with pistols drawn, a ring of walls
/// behind him that catches the misses. Run twice in fresh worlds, firing and holding fire, headless at 1/60 s, each
/// measured for 90 s after 40 s of warm-up (the pools grow to the most rounds and sparks alive at once); the difference in
/// bytes over the shots fired is what a shot allocates.
/// </summary>
static class FirefightBench
{
    const int WarmUp = 2400, Frames = 5400;
    const float Dt = 1f / 60f;
    const string Scene = "Bench.Firefight";

    public static int Run()
    {
        Content.ContentRegistry.RegisterAll();
        SceneRegistry.Register(Scene, -1, EnemyBench.Build);
        var firing = Measure(fire: true, out var shots, out var hits);
        var holding = Measure(fire: false, out _, out _);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "firefight: whole frames at {0:F4} s, {1} warm-up then {2} measured, headless", Dt, WarmUp, Frames));
        Console.WriteLine(string.Format(inv, "firing        {0:F1} bytes/frame, {1} shots ({2:F1} a second), {3} on the hero", firing, shots, shots / (Frames * Dt), hits));
        Console.WriteLine(string.Format(inv, "holding fire  {0:F1} bytes/frame", holding));
        Console.WriteLine(string.Format(inv, "per shot {0:F1} bytes", shots > 0 ? (firing - holding) * Frames / shots : double.NaN));
        return 0;
    }

    /// <summary>Counts the rounds taken from the pool: one per shot.</summary>
    sealed class Tally : Script
    {
        public static int Count;

        public override void OnEnable() => Count++;
    }

    static double Measure(bool fire, out int shots, out int hits)
    {
        var rt = new Runtime(headless: true);
        SceneManager.LoadScene(Scene);
        for (int i = 0; i < 10; i++) rt.Frame(Dt);
        Engine.Object.DestroyImmediate(GameObject.Find("Practice Dummies"));
        var centre = new Vector3(CityScene.Layout.SpawnPoint.X, 0f, CityScene.Layout.SpawnPoint.Z);
        var hero = Tarvo.GameController.instance!.PlayerObject!;
        hero.GetComponent<ThirdPerson.ThirdPersonController>()!.IsImmortal = true;
        var trigger = hero.GetComponentInChildren<GetPlayerDamage>()!;
        Gunfire.Bullet.AddComponent<Tally>();
        Place(centre, fire);

        long allocated = 0;
        int shots0 = 0, hits0 = 0;
        for (int i = 0; i < WarmUp + Frames; i++)
        {
            if (i == WarmUp)
            {
                shots0 = Tally.Count;
                hits0 = trigger.Taken;
            }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Frame(Dt);
            if (i >= WarmUp) allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        shots = Tally.Count - shots0;
        hits = trigger.Taken - hits0;
        rt.Dispose();
        return (double)allocated / Frames;
    }

    static void Place(Vector3 centre, bool fire)
    {
        var root = new GameObject("Bench Firefight").Transform;
        for (int i = 0; i < 18; i++)
        {
            float ang = i * MathF.Tau / 18f;
            var at = centre + new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * (8f + i % 3 * 2f);
            var face = Quat.LookRotation(centre - at, Vector3.UnitY);
            var e = EnemyTemplates.Spawn(i % 3 == 2 ? EnemyKind.Pedestrian : EnemyKind.Gunman, at, face, root);
            e.viewRadius = 0f;
            if (e.typeOfEnemy == EnemyAI.TypeOfEnemy.peds)
            {
                e.aIState = EnemyAI.AIState.EquipGun;
                e.StartCoroutine(e.SelectWeapon(0));
            }
            else e.aIState = EnemyAI.AIState.Shooting;
            if (!fire)
            {
                e.burstFire = false;
                e.fireRate = float.MaxValue;
            }
            // A wall behind the hero, on the far side from each shooter, for the misses to strike.
            var wall = centre - Vector3.Normalize(at - centre) * 18f;
            Primitives.Place(PrimitiveType.Cube, root, "Wall " + i, new Color(0.6f, 0.6f, 0.6f), wall + new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 0.3f), CityLayers.Building, collider: true)
                .Transform.Rotation = face;
        }
    }
}
