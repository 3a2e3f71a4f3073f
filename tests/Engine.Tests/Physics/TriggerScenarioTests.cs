/*
 * Plays a scripted scene and compares the complete trigger log, including its order, with a fixed
 * list. Ear scripts write to a static log and stamp each line with the static step counter, which
 * is also the loop variable. Changes are made before Step within an iteration, so their effects
 * carry that iteration's number.
 */
namespace Engine.Tests;

/// <summary>
/// One busy scene of triggers played step by step, every trigger call logged: static zones with a falling box that
/// goes to sleep inside, a kinematic mover passing through, a sensor on a moving body crossing a wall and a zone, a
/// zone moved onto a sleeper, a layer change and a collider switched off and on. The log is what the engine has always
/// reported for this scene.
/// </summary>
[Collection("Runtime")]
public sealed class TriggerScenarioTests : PhysicsFixture
{
    /// <summary>
    /// Static so that the nested scripts can reach it without a reference to the test; the test
    /// clears it before building the scene.
    /// </summary>
    static readonly List<string> log = new();
    static int step;

    /// <summary>
    /// Logs from its own object's side, so a pair yields two lines when both objects carry an Ear
    /// and one when only one does. Stay lines are opt-in to keep the list short.
    /// </summary>
    sealed class Ear : Script
    {
        public bool Stays;
        public override void OnTriggerEnter(Collider other) => log.Add($"{step} {Name} enter {other.GameObject.Name}");
        public override void OnTriggerExit(Collider other) => log.Add($"{step} {Name} exit {other.GameObject.Name}");
        public override void OnTriggerStay(Collider other) { if (Stays) log.Add($"{step} {Name} stay {other.GameObject.Name}"); }
    }

    GameObject Zone(string name, Vector3 at, Vector3 size, bool stays = false)
    {
        var z = StaticBox(at, size, name);
        z.GetComponent<BoxCollider>()!.IsTrigger = true;
        z.AddComponent<Ear>().Stays = stays;
        return z;
    }

    [Fact]
    public void The_busy_scene_reports_what_it_always_has()
    {
        log.Clear();
        step = 0;
        Ground();
        var pit = Zone("Pit", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var gate = Zone("Gate", new Vector3(10, 1, 0), new Vector3(1, 2, 6), stays: true);
        var far = Zone("Far", new Vector3(30, 1, 0), new Vector3(2, 2, 2));
        StaticBox(new Vector3(20, 1, 0), new Vector3(0.5f, 2, 6), "Wall");

        var box = Box(new Vector3(0, 3, 0), name: "Faller");
        box.AddComponent<Ear>();

        var mover = new GameObject("Mover");
        mover.Transform.Position = new Vector3(6, 1, 0);
        mover.AddComponent<SphereCollider>().Radius = 0.4f;
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        mover.AddComponent<Ear>();

        var probe = new GameObject("Probe");
        probe.Transform.Position = new Vector3(16, 1, 0);
        var body = probe.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // The trigger sits on a child without a body of its own and is carried by the probe's. The
        // Ear is on the child, so the log says Sensor.
        var sensor = new GameObject("Sensor", probe.Transform);
        var s = sensor.AddComponent<SphereCollider>();
        s.Radius = 0.6f;
        s.IsTrigger = true;
        sensor.AddComponent<Ear>();

        for (step = 1; step <= 260; step++)
        {
            // 0.15 per step takes the mover to x = 15 at step 60. The gate spans 9.5 to 10.5 and
            // the radius is 0.4, so contact starts at 9.15 in step 21 and is over at 10.95 in step
            // 33.
            if (step <= 60) mover.Transform.Position = new Vector3(6 + step * 0.15f, 1, 0);
            // 8 units/s is 0.16 per step. The sensor of radius 0.6 reaches the wall's face at
            // 19.75 after 20 steps, in step 39, and leaves it in step 50.
            if (step == 20) body.Velocity = new Vector3(8, 0, 0);
            // The zone is brought to the box, which need not move for the enter to be reported in
            // the same step.
            if (step == 200) far.Transform.Position = box.Transform.Position;
            // The layer change alone adds no log line; it prepares the pair of layers ignored at
            // 220 and restored at 230.
            if (step == 215) box.Layer = 3;
            if (step == 220) Physics.IgnoreLayerCollision(3, 0);
            if (step == 230) Physics.IgnoreLayerCollision(3, 0, false);
            if (step == 240) mover.GetComponent<SphereCollider>()!.Enabled = false;
            // Moved into both zones while its collider is off, which must stay silent. The enters
            // come at 245, when the collider is switched on again.
            if (step == 241) mover.Transform.Position = new Vector3(0, 1, 0);
            if (step == 245) mover.GetComponent<SphereCollider>()!.Enabled = true;
            Step();
        }
        Assert.Equal(Expected, log);
    }

    /// <summary>
    /// Order counts as well as content. The faller's underside starts 0.5 above the pit's top, a
    /// drop that takes 16 steps. Stay lines begin the step after an enter and stop before the exit,
    /// so the gate has them from 22 to 32. The wall has no Ear, so its contacts give single lines.
    /// </summary>
    static readonly string[] Expected =
    [
        "16 Pit enter Faller",
        "16 Faller enter Pit",
        "21 Gate enter Mover",
        "21 Mover enter Gate",
        "22 Gate stay Mover",
        "23 Gate stay Mover",
        "24 Gate stay Mover",
        "25 Gate stay Mover",
        "26 Gate stay Mover",
        "27 Gate stay Mover",
        "28 Gate stay Mover",
        "29 Gate stay Mover",
        "30 Gate stay Mover",
        "31 Gate stay Mover",
        "32 Gate stay Mover",
        "33 Gate exit Mover",
        "33 Mover exit Gate",
        "39 Sensor enter Wall",
        "50 Sensor exit Wall",
        "97 Far enter Sensor",
        "97 Sensor enter Far",
        "117 Far exit Sensor",
        "117 Sensor exit Far",
        "200 Far enter Faller",
        "200 Faller enter Far",
        "220 Pit exit Faller",
        "220 Faller exit Pit",
        "220 Far exit Faller",
        "220 Faller exit Far",
        "230 Far enter Faller",
        "230 Faller enter Far",
        "230 Pit enter Faller",
        "230 Faller enter Pit",
        "245 Far enter Mover",
        "245 Mover enter Far",
        "245 Pit enter Mover",
        "245 Mover enter Pit",
    ];
}
