namespace Content.Sandbox;

/// <summary>
/// A yard to watch the physics in: ground, static blocks, a falling stack, a weight on a spring, a hinged door,
/// a trigger that counts what passes through, a ramp, and a test car that drives laps by itself.
/// </summary>
public static class PhysicsSandbox
{
    public const string Name = "Sandbox.Physics";

    /// <summary>Corners of the car's lap, driven in order.</summary>
    public static readonly Vector3[] Lap = [new(15, 0, -15), new(15, 0, 25), new(45, 0, 25), new(45, 0, -15)];

    public static readonly Vector3 RampTop = new(-30, 0, 40);

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    static void Build(Scene scene)
    {
        Scenes.PreviewCamera.Add("Main Camera", null, new Vector3(-5, 22, -48), new Vector3(10, 0, 10));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        var ground = Primitives.Create(PrimitiveType.Cube, "Ground", new Color(0.35f, 0.45f, 0.3f), collider: true);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(200, 1, 200);

        for (int i = 0; i < 4; i++)
        {
            var block = Primitives.Create(PrimitiveType.Cube, "Block " + i, Color.Gray, collider: true);
            block.Transform.Position = new Vector3(-20 + i * 4, 1, -10);
            block.Transform.LocalScale = new Vector3(2, 2, 2);
        }

        for (int i = 0; i < 5; i++)
        {
            var box = Primitives.Create(PrimitiveType.Cube, "Stack " + i, new Color(0.8f, 0.5f, 0.2f), collider: true);
            box.Transform.Position = new Vector3(-8, 0.6f + i * 1.1f, 0);
            box.AddComponent<Rigidbody>().Mass = 5f;
        }

        var weight = Primitives.Create(PrimitiveType.Sphere, "Spring Weight", Color.Red, collider: true);
        weight.Transform.Position = new Vector3(-14, 4, 0);
        weight.AddComponent<Rigidbody>().Mass = 2f;
        var spring = weight.AddComponent<SpringJoint>();
        spring.AutoConfigureConnectedAnchor = false;
        spring.ConnectedAnchor = new Vector3(-14, 9, 0);
        spring.MaxDistance = 3f;
        spring.Spring = 200f;
        spring.Damper = 10f;

        var post = Primitives.Create(PrimitiveType.Cube, "Door Post", Color.Gray, collider: true);
        post.Transform.Position = new Vector3(-3, 1.25f, 8);
        post.Transform.LocalScale = new Vector3(0.3f, 2.5f, 0.3f);
        var door = Primitives.Create(PrimitiveType.Cube, "Door", new Color(0.5f, 0.3f, 0.15f), collider: true);
        door.Transform.Position = new Vector3(-1.85f, 1.25f, 8);
        door.Transform.LocalScale = new Vector3(2f, 2.4f, 0.1f);
        door.AddComponent<Rigidbody>().Mass = 20f;
        var hinge = door.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = -100f, Max = 100f, Bounciness = 0.2f };
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { Spring = 20f, Damper = 5f, TargetPosition = 0f };

        var zone = Primitives.Create(PrimitiveType.Cube, "Trigger Zone", new Color(0.2f, 0.6f, 1f, 0.3f), collider: true);
        zone.Transform.Position = new Vector3(15, 1.5f, 5);
        zone.Transform.LocalScale = new Vector3(8, 3, 4);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<TriggerCounter>();

        var ramp = Primitives.Create(PrimitiveType.Cube, "Ramp", Color.Gray, collider: true);
        ramp.Transform.Rotation = Quat.Euler(-12f, 0, 0);
        ramp.Transform.LocalScale = new Vector3(6, 1, 30);
        // Lay the ramp so that its top face meets the ground at its low end.
        ramp.Transform.Position = RampTop - ramp.Transform.Up * 0.5f;

        var car = BuildCar("Test Car", Lap[0] + new Vector3(0, 0.6f, -5));
        car.AddComponent<LapDriver>();
    }

    /// <summary>A box body on four wheel colliders, rear-wheel drive, brakes on all four.</summary>
    public static GameObject BuildCar(string name, Vector3 position)
    {
        var car = new GameObject(name);
        car.Transform.Position = position;
        var body = Primitives.Create(PrimitiveType.Cube, "Body", Color.Blue, car.Transform, collider: true);
        body.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        body.Transform.LocalScale = new Vector3(1.8f, 0.6f, 4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0, 0.15f, 0);
        int i = 0;
        foreach (var (x, z) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
        {
            var w = new GameObject(i < 2 ? (x < 0 ? "Front Left" : "Front Right") : (x < 0 ? "Rear Left" : "Rear Right"), car.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.1f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.25f;
            var view = Primitives.Create(PrimitiveType.Cylinder, "View", Color.Black, car.Transform);
            view.Transform.LocalScale = new Vector3(0.7f, 0.125f, 0.7f);
            i++;
        }
        car.GetComponentInChildren<WheelCollider>()!.ConfigureVehicleSubsteps(5f, 12, 8);
        car.AddComponent<WheelViews>();
        return car;
    }
}

/// <summary>Counts what enters the sandbox's trigger zone.</summary>
public sealed class TriggerCounter : Script
{
    public int Entered;
    public int Exited;

    public override void OnTriggerEnter(Collider other) => Entered++;
    public override void OnTriggerExit(Collider other) => Exited++;
}

/// <summary>Puts each wheel's drawn cylinder where its collider says the wheel is.</summary>
public sealed class WheelViews : Script
{
    WheelCollider[] wheels = [];
    Transform[] views = [];

    public override void Start()
    {
        wheels = GetComponentsInChildren<WheelCollider>();
        views = Transform.Children.Where(t => t.GameObject.Name == "View").ToArray();
    }

    public override void LateUpdate()
    {
        for (int i = 0; i < wheels.Length && i < views.Length; i++)
        {
            wheels[i].GetWorldPose(out var p, out var q);
            views[i].Position = p;
            // The cylinder stands on its y axis; a wheel turns about x.
            views[i].Rotation = q * Quat.AngleAxis(90f, Vector3.UnitZ);
        }
    }
}

/// <summary>
/// Drives the test car round <see cref="PhysicsSandbox.Lap"/>: steers at the next corner, holds a cruising
/// speed, slows for the turns. Not a game vehicle, just enough to exercise the wheels.
/// </summary>
public sealed class LapDriver : Script
{
    public float CruiseSpeed = 9f;
    public float CornerSpeed = 5f;
    public float MotorTorque = 700f;
    public float BrakeTorque = 2500f;
    public int Laps;
    /// <summary>Index of the corner the car heads for; it starts at corner 0, so the first target is corner 1.</summary>
    public int Next = 1;

    Rigidbody rb = null!;
    WheelCollider[] wheels = [];

    public override void Start()
    {
        rb = GetComponent<Rigidbody>()!;
        wheels = GetComponentsInChildren<WheelCollider>();
    }

    public override void FixedUpdate()
    {
        var lap = PhysicsSandbox.Lap;
        var target = lap[Next];
        var flat = new Vector3(target.X - Transform.Position.X, 0, target.Z - Transform.Position.Z);
        if (flat.Length() < 7f)
        {
            Next = (Next + 1) % lap.Length;
            if (Next == 1) Laps++;
            target = lap[Next];
        }
        var local = Transform.InverseTransformPoint(new Vector3(target.X, Transform.Position.Y, target.Z));
        float angle = MathF.Atan2(local.X, local.Z) * Quat.Rad2Deg;
        float steer = Math.Clamp(angle, -30f, 30f);
        float speed = Vector3.Dot(rb.Velocity, Transform.Forward);
        float want = MathF.Abs(angle) > 25f || flat.Length() < 12f ? CornerSpeed : CruiseSpeed;
        float motor = speed < want ? MotorTorque : 0f;
        float brake = speed > want + 1.5f ? BrakeTorque : 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            bool front = i < 2;
            w.SteerAngle = front ? steer : 0f;
            w.MotorTorque = front ? 0f : motor;
            w.BrakeTorque = brake;
        }
    }
}
