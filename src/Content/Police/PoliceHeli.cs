using Content.Vehicles;

namespace Content.Police;

/// <summary>
/// The police helicopter: an enemy of type Heli with a body of primitives, a turning rotor and a search light.
/// Until the enemy helicopters fly and fire on their own it hovers over whatever its enemy component hunts.
/// </summary>
public static class PoliceHeli
{
    public static readonly Color Paint = new(0.12f, 0.16f, 0.32f);

    public static GameObject Build(Transform? parent, Vector3 at)
    {
        var go = new GameObject("Police Helicopter", parent);
        go.Transform.Position = at;
        var ai = go.AddComponent<EnemyAI>();
        ai.typeOfEnemy = EnemyAI.TypeOfEnemy.Heli;
        ai.aIState = EnemyAI.AIState.Nothing;
        ai.heli.Helistate = EnemyAI.Heli.HeliState.MovingToTarget;

        var body = new GameObject("Heli Body", go.Transform).Transform;
        Part(PrimitiveType.Sphere, body, "Cabin", Paint, new(0f, 0f, 0.4f), new(2.2f, 1.9f, 3.6f));
        Part(PrimitiveType.Sphere, body, "Windscreen", new Color(0.1f, 0.14f, 0.18f), new(0f, 0.15f, 1.55f), new(1.6f, 1.2f, 1.4f));
        Part(PrimitiveType.Cube, body, "Stripe", Color.White, new(0f, -0.1f, 0.4f), new(2.25f, 0.25f, 2.6f));
        Part(PrimitiveType.Cube, body, "Tail Boom", Paint, new(0f, 0.25f, -3.2f), new(0.35f, 0.4f, 4.4f));
        Part(PrimitiveType.Cube, body, "Tail Fin", Paint, new(0f, 0.85f, -5.2f), new(0.12f, 1.2f, 0.7f));
        Part(PrimitiveType.Cube, body, "Skid Left", new Color(0.15f, 0.15f, 0.16f), new(-0.9f, -1.15f, 0.4f), new(0.1f, 0.1f, 3.2f));
        Part(PrimitiveType.Cube, body, "Skid Right", new Color(0.15f, 0.15f, 0.16f), new(0.9f, -1.15f, 0.4f), new(0.1f, 0.1f, 3.2f));
        Part(PrimitiveType.Cylinder, body, "Rotor Mast", new Color(0.2f, 0.2f, 0.22f), new(0f, 1.05f, 0.4f), new(0.25f, 0.3f, 0.25f));
        var rotor = new GameObject("Rotor", body).Transform;
        rotor.LocalPosition = new Vector3(0f, 1.25f, 0.4f);
        Part(PrimitiveType.Cube, rotor, "Blade A", new Color(0.1f, 0.1f, 0.1f), Vector3.Zero, new(9f, 0.05f, 0.3f));
        Part(PrimitiveType.Cube, rotor, "Blade B", new Color(0.1f, 0.1f, 0.1f), Vector3.Zero, new(0.3f, 0.05f, 9f));
        var tailRotor = new GameObject("Tail Rotor", body).Transform;
        tailRotor.LocalPosition = new Vector3(0.2f, 0.85f, -5.3f);
        Part(PrimitiveType.Cube, tailRotor, "Tail Blade", new Color(0.1f, 0.1f, 0.1f), Vector3.Zero, new(0.04f, 1.6f, 0.15f));

        var beacon = Part(PrimitiveType.Sphere, body, "Beacon", new Color(1f, 0.1f, 0.1f), new(0f, 1.0f, -1.2f), new(0.25f, 0.25f, 0.25f));
        var glow = new Material(new Color(1f, 0.1f, 0.1f), "Heli Beacon");
        glow.SetColor("_EmissionColor", new Color(2f, 0.1f, 0.1f));
        beacon.GetComponent<MeshRenderer>()!.SharedMaterial = glow;

        var lamp = new GameObject("Search Light", body);
        lamp.Transform.LocalPosition = new Vector3(0f, -1f, 1.6f);
        lamp.Transform.LocalRotation = Quat.Euler(70f, 0f, 0f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.SpotAngle = 28f;
        light.Range = 70f;
        light.Intensity = 3f;
        light.Color = new Color(1f, 0.97f, 0.9f);

        var audio = go.AddComponent<AudioSource>();
        audio.Clip = AudioClip.EngineHum("police heli rotor", 18f, 1f, 0.35f);
        audio.Loop = true;
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 250f;

        var hover = go.AddComponent<PoliceHeliHover>();
        hover.enemy = ai;
        hover.body = body;
        hover.rotor = rotor;
        hover.tailRotor = tailRotor;
        hover.searchLight = lamp.Transform;
        go.SetActive(false);
        return go;
    }

    static GameObject Part(PrimitiveType type, Transform parent, string name, Color color, Vector3 at, Vector3 scale)
        => PlayerCarBuilder.Part(type, parent, name, color, at, scale);
}

/// <summary>
/// Until the enemy helicopters fly on their own: the helicopter closes on its enemy component's hero and circles
/// high above him, nose toward him and its search light on him; a new target (the fake target) sends it off there.
/// </summary>
public sealed class PoliceHeliHover : Script
{
    public EnemyAI? enemy;
    public Transform? body;
    public Transform? rotor;
    public Transform? tailRotor;
    public Transform? searchLight;
    /// <summary>Height above the target, its circle's radius and seconds per round.</summary>
    public float Height = 28f, Circle = 14f, RoundSeconds = 16f;
    /// <summary>Top speed in m/s, and how fast it gets there.</summary>
    public float MaxSpeed = 30f, Acceleration = 8f;

    public Vector3 velocity;

    [NonSerialized] float phase;

    public override void OnEnable()
    {
        velocity = Vector3.Zero;
        var audio = GetComponent<AudioSource>();
        if (audio != null && !audio.IsPlaying) audio.Play();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (rotor != null) rotor.Rotate(new Vector3(0f, 1400f * dt, 0f));
        if (tailRotor != null) tailRotor.Rotate(new Vector3(2000f * dt, 0f, 0f));
        var target = enemy != null ? enemy.player : null;
        if (target == null || dt <= 0f) return;
        phase += dt * 2f * MathF.PI / MathF.Max(1f, RoundSeconds);
        var goal = target.Position + new Vector3(MathF.Sin(phase) * Circle, Height, MathF.Cos(phase) * Circle);
        var pos = Transform.Position;
        // Head for the goal as fast as allowed, slowing down to arrive.
        var to = goal - pos;
        float dist = to.Length();
        var want = dist > 1e-3f ? to / dist * MathF.Min(MaxSpeed, MathF.Sqrt(2f * Acceleration * dist)) : Vector3.Zero;
        velocity = Vec.MoveTowards(velocity, want, Acceleration * dt);
        Transform.Position = pos + velocity * dt;
        var flat = new Vector3(target.Position.X - pos.X, 0f, target.Position.Z - pos.Z);
        if (flat.LengthSquared() > 1f)
        {
            var face = Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, face, Math.Clamp(dt * 1.5f, 0f, 1f));
        }
        // Lean into the way it flies.
        if (body != null)
        {
            var local = Vector3.Transform(velocity, Quaternion.Inverse(Transform.Rotation));
            body.LocalRotation = Quat.Euler(Math.Clamp(local.Z * 0.6f, -15f, 15f), 0f, Math.Clamp(-local.X * 0.6f, -15f, 15f));
        }
        if (searchLight != null) searchLight.LookAt(target.Position);
    }
}
