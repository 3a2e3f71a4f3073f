using CarPhysics;
using Content.City;

namespace Content.Vehicles;

/// <summary>The layer cars are on: the orbit and chase cameras look past them, heroes stand beside them.</summary>
public static class VehicleLayers
{
    public const int Vehicle = 16;

    /// <summary>What a chase camera keeps out of: the city's solid parts, never a car.</summary>
    public const int CameraBlockers = (1 << CityLayers.Default) | (1 << CityLayers.Ground) | (1 << CityLayers.Building) | (1 << CityLayers.Props);

    [ContentRegistration]
    static void Register() => Layers.SetName(Vehicle, "Vehicle");
}

/// <summary>How one kind of player car drives and looks.</summary>
public sealed record CarSpec(string Model, Color Paint, float Mass = 1300f, float EngineTorque = 330f, float TopSpeed = 190f)
{
    /// <summary>The hero's car: quick off the line, 190 km/h flat out.</summary>
    public static readonly CarSpec Coupe = new("Coupe", new Color(0.78f, 0.1f, 0.08f));
    public static readonly CarSpec Saloon = new("Saloon", new Color(0.12f, 0.3f, 0.7f), Mass: 1450f, EngineTorque: 340f, TopSpeed: 175f);
    public static readonly CarSpec Cab = new("Cab", new Color(0.95f, 0.72f, 0.1f), Mass: 1400f, EngineTorque: 310f, TopSpeed: 165f);
}

/// <summary>
/// Builds a drivable car: a body of primitives with a cabin and windows, lamps and bumpers, four wheels that
/// steer and spin, four wheel colliders under one rigid body, the car controller and its engine sound. Its
/// origin sits on the ground between the wheels; it faces +z. The world adds what getting in needs.
/// </summary>
public static class PlayerCarBuilder
{
    public const float WheelRadius = 0.34f;
    public const float Suspension = 0.2f;
    public const float HalfTrack = 0.8f;
    public const float HalfWheelBase = 1.35f;

    static readonly Color Glass = new(0.08f, 0.12f, 0.16f);
    static readonly Color Trim = new(0.1f, 0.1f, 0.11f);
    static readonly Color Tyre = new(0.06f, 0.06f, 0.06f);
    static readonly Color Rim = new(0.7f, 0.72f, 0.75f);
    static readonly Color HeadLamp = new(1f, 0.97f, 0.85f);
    static readonly Color TailLamp = new(0.85f, 0.05f, 0.05f);

    public static CarController Build(string name, CarSpec spec, Vector3 position, float yaw, Transform? parent = null)
    {
        var root = new GameObject(name, parent) { Tag = "Car", Layer = VehicleLayers.Vehicle };
        root.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        var t = root.Transform;

        // One drawn body in five materials; the solid parts are two boxes round the lower body and the cabin.
        var look = new GameObject("Body", t) { Layer = VehicleLayers.Vehicle };
        look.AddComponent<MeshFilter>().SharedMesh = BodyMesh;
        look.AddComponent<MeshRenderer>().SharedMaterials = [Primitives.MaterialFor(spec.Paint), Primitives.MaterialFor(Glass),
            Primitives.MaterialFor(Trim), HeadLampMaterial, TailLampMaterial];
        var lower = root.AddComponent<BoxCollider>();
        lower.Center = new Vector3(0f, 0.68f, 0f);
        lower.Size = new Vector3(1.8f, 0.56f, 4.3f);
        var cabin = root.AddComponent<BoxCollider>();
        cabin.Center = new Vector3(0f, 1.19f, -0.4f);
        cabin.Size = new Vector3(1.6f, 0.46f, 2.2f);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = spec.Mass;
        body.AngularDrag = 0.1f;

        var car = root.AddComponent<CarController>();
        car.MaxEngineTorque = spec.EngineTorque;
        car.TopSpeed = spec.TopSpeed;
        var wheels = new CarWheel[4];
        int i = 0;
        foreach (var (x, z, label) in new[] { (-HalfTrack, HalfWheelBase, "FL"), (HalfTrack, HalfWheelBase, "FR"), (-HalfTrack, -HalfWheelBase, "RL"), (HalfTrack, -HalfWheelBase, "RR") })
        {
            bool front = z > 0f;
            var wgo = new GameObject("Wheel Collider " + label, t) { Layer = VehicleLayers.Vehicle };
            wgo.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wc = wgo.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.SuspensionDistance = Suspension;
            // The spring rests halfway: the hub sits a radius and half the travel above the origin.
            wc.Center = new Vector3(0f, WheelRadius + Suspension * 0.5f, 0f);
            wc.Mass = 20f;
            wc.SuspensionSpring = new JointSpring { Spring = 38000f, Damper = 4200f, TargetPosition = 0.5f };
            wc.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.35f, ExtremumValue = 1.05f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.75f, Stiffness = 1f };
            wc.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.22f, ExtremumValue = 1.05f, AsymptoteSlip = 0.55f, AsymptoteValue = 0.8f, Stiffness = 1f };
            wheels[i++] = new CarWheel
            {
                Collider = wc,
                Visual = WheelModel(t, "Wheel " + label, x < 0f),
                Axle = front ? WheelAxle.Front : WheelAxle.Rear,
                Steer = front,
                Drive = !front,
                HandBrake = !front,
                BrakeShare = front ? 1f : 0.7f,
            };
        }
        car.Wheels = wheels;
        wheels[0].Collider!.ConfigureVehicleSubsteps(5f, 12, 8);

        var audio = root.AddComponent<CarAudio>();
        audio.Car = car;
        return car;
    }

    /// <summary>A tyre with a rim and a spoke, so its turn shows.</summary>
    static Transform WheelModel(Transform car, string name, bool left)
    {
        var w = new GameObject(name, car) { Layer = VehicleLayers.Vehicle };
        w.AddComponent<MeshFilter>().SharedMesh = left ? LeftWheelMesh : RightWheelMesh;
        w.AddComponent<MeshRenderer>().SharedMaterials = [Primitives.MaterialFor(Tyre), Primitives.MaterialFor(Rim)];
        return w.Transform;
    }

    // ---------------------------------------------------------------- meshes, made once

    static Mesh? bodyMesh, leftWheel, rightWheel;
    static Material? headLamps, tailLamps;

    internal static Material HeadLampMaterial => headLamps ??= Glow(HeadLamp, new Color(1.6f, 1.5f, 1.2f), "Car Head Lamp");
    internal static Material TailLampMaterial => tailLamps ??= Glow(TailLamp, new Color(0.9f, 0.05f, 0.05f), "Car Tail Lamp");

    static Material Glow(Color color, Color glow, string name)
    {
        var m = new Material(color, name);
        m.SetColor("_EmissionColor", glow);
        return m;
    }

    /// <summary>Sub-meshes: 0 paint, 1 glass, 2 trim, 3 head lamps, 4 tail lamps.</summary>
    internal static Mesh BodyMesh => bodyMesh ??= BuildBody();
    static Mesh LeftWheelMesh => leftWheel ??= BuildWheel(-1f);
    static Mesh RightWheelMesh => rightWheel ??= BuildWheel(1f);

    static Mesh BuildBody()
    {
        var b = new PartsMesh(5);
        b.Box(0, new(0f, 0.68f, 0f), new(1.8f, 0.56f, 4.3f));
        // The cabin narrows to its roof; its front and back lean; all of it glass but the roof.
        Vector3 fl = new(-0.8f, 0.96f, 0.85f), fr = new(0.8f, 0.96f, 0.85f), bl = new(-0.8f, 0.96f, -1.5f), br = new(0.8f, 0.96f, -1.5f);
        Vector3 tfl = new(-0.7f, 1.42f, 0.25f), tfr = new(0.7f, 1.42f, 0.25f), tbl = new(-0.7f, 1.42f, -1.15f), tbr = new(0.7f, 1.42f, -1.15f);
        var inside = new Vector3(0f, 1.15f, -0.4f);
        b.Quad(0, tfl, tfr, tbr, tbl, inside);
        b.Quad(1, fl, fr, tfr, tfl, inside);
        b.Quad(1, bl, br, tbr, tbl, inside);
        b.Quad(1, fl, bl, tbl, tfl, inside);
        b.Quad(1, fr, br, tbr, tfr, inside);
        b.Box(2, new(0f, 0.5f, 2.17f), new(1.84f, 0.2f, 0.1f));
        b.Box(2, new(0f, 0.5f, -2.17f), new(1.84f, 0.2f, 0.1f));
        b.Box(3, new(-0.62f, 0.76f, 2.16f), new(0.36f, 0.12f, 0.04f));
        b.Box(3, new(0.62f, 0.76f, 2.16f), new(0.36f, 0.12f, 0.04f));
        b.Box(4, new(-0.64f, 0.78f, -2.16f), new(0.32f, 0.12f, 0.04f));
        b.Box(4, new(0.64f, 0.78f, -2.16f), new(0.32f, 0.12f, 0.04f));
        return b.Build("Car Body");
    }

    static Mesh BuildWheel(float side)
    {
        var b = new PartsMesh(2);
        // A cylinder stands on its y axis; a wheel turns about x.
        var onAxle = Quat.AngleAxis(90f, Vector3.UnitZ);
        b.Add(0, Primitives.UnitMesh(PrimitiveType.Cylinder), Vector3.Zero, onAxle, new(WheelRadius * 2f, 0.12f, WheelRadius * 2f));
        b.Add(1, Primitives.UnitMesh(PrimitiveType.Cylinder), new(side * 0.125f, 0f, 0f), onAxle, new(WheelRadius * 1.25f, 0.01f, WheelRadius * 1.25f));
        b.Box(1, new(side * 0.135f, 0f, 0f), new(0.02f, WheelRadius * 1.2f, 0.07f));
        return b.Build(side < 0f ? "Car Wheel Left" : "Car Wheel Right");
    }

    /// <summary>Collects boxes, quads and placed meshes into one mesh with a sub-mesh per material.</summary>
    internal sealed class PartsMesh(int materials)
    {
        readonly List<Vector3> verts = new();
        readonly List<Vector3> norms = new();
        readonly List<Vector2> uvs = new();
        readonly List<int>[] tris = Enumerable.Range(0, materials).Select(_ => new List<int>()).ToArray();

        public void Box(int material, Vector3 center, Vector3 size)
            => Add(material, Primitives.UnitMesh(PrimitiveType.Cube), center, Quaternion.Identity, size);

        public void Add(int material, Mesh src, Vector3 at, Quaternion turn, Vector3 scale)
        {
            int b = verts.Count;
            var sv = src.Vertices;
            var sn = src.Normals;
            var su = src.Uv;
            for (int i = 0; i < sv.Length; i++)
            {
                verts.Add(at + Vector3.Transform(sv[i] * scale, turn));
                norms.Add(Vector3.Normalize(Vector3.Transform(sn[i] / scale, turn)));
                uvs.Add(i < su.Length ? su[i] : Vector2.Zero);
            }
            foreach (var t in src.Triangles) tris[material].Add(b + t);
        }

        /// <summary>A flat four-cornered face, turned to look away from <paramref name="inside"/>.</summary>
        public void Quad(int material, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(n, (a + b + c + d) * 0.25f - inside) < 0f)
            {
                (b, d) = (d, b);
                n = -n;
            }
            int i = verts.Count;
            verts.AddRange([a, b, c, d]);
            norms.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            tris[material].AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Uv = uvs.ToArray() };
            for (int k = 0; k < tris.Length; k++) m.SetTriangles(tris[k].ToArray(), k);
            m.Upload();
            return m;
        }
    }

    public static GameObject Part(PrimitiveType type, Transform parent, string name, Color color, Vector3 at, Vector3 scale)
    {
        var go = Primitives.Place(type, parent, name, color, at, scale, VehicleLayers.Vehicle);
        foreach (var c in go.GetComponents<Collider>()) Object.DestroyImmediate(c);
        return go;
    }
}
