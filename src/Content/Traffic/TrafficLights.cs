using Content.City;
using Traffic;
using PartsMesh = Content.Vehicles.PlayerCarBuilder.PartsMesh;

namespace Content.Traffic;

/// <summary>
/// A signal for every lane into a junction with signals: a post on the far corner on its right, the head facing the
/// cars, and one glowing lamp that shows red at the top, amber in the middle and green at the bottom.
/// </summary>
public static class TrafficLights
{
    public const string RootName = "Traffic Lights";

    static readonly Color Post = new(0.2f, 0.21f, 0.22f);
    static readonly Color Head = new(0.06f, 0.06f, 0.06f);
    const float PostHeight = 3.2f;

    static Mesh? postMesh;
    static Material[][]? lamps;
    static Mesh Mesh => postMesh ??= BuildPost();

    /// <summary>Lamp materials by signal state: green, amber, red.</summary>
    static Material[][] Lamps => lamps ??=
    [
        [Glow(new Color(0.15f, 1f, 0.2f), new Color(0.2f, 1.8f, 0.25f), "Signal Green")],
        [Glow(new Color(1f, 0.65f, 0.05f), new Color(1.7f, 1f, 0.1f), "Signal Amber")],
        [Glow(new Color(0.95f, 0.08f, 0.05f), new Color(1.8f, 0.12f, 0.08f), "Signal Red")],
    ];

    /// <summary>Slots of the lamp on the head's front, by state.</summary>
    static readonly Vector3[] Slots = [new(0f, PostHeight - 0.05f, 0.16f), new(0f, PostHeight + 0.25f, 0.16f), new(0f, PostHeight + 0.55f, 0.16f)];

    static Material Glow(Color color, Color glow, string name)
    {
        var m = new Material(color, name);
        m.SetColor("_EmissionColor", glow);
        return m;
    }

    public static TrafficSignals Build(Transform city, LaneNetwork net, CityLayout layout)
    {
        var root = new GameObject(RootName, city);
        var signals = root.AddComponent<TrafficSignals>();
        var postMaterials = new[] { Primitives.MaterialFor(Post), Primitives.MaterialFor(Head) };
        var lampMesh = Primitives.UnitMesh(PrimitiveType.Cube);
        // Across the junction on the right, just inside the pavement past the crossing: the cars at the stop line look
        // over the junction at it, and it stands clear of the corner they wait at.
        float aside = layout.RoadWidth * 0.5f + 0.45f, beyond = layout.RoadWidth * 0.5f + 6f;
        foreach (var j in net.Junctions)
        {
            if (!j.Signalled) continue;
            foreach (var lane in j.Incoming)
            {
                var d = lane.DirectionAt(lane.Length);
                var right = new Vector3(d.Z, 0f, -d.X);
                var go = new GameObject("Traffic Light", root.Transform) { Layer = CityLayers.Props };
                var at = j.Center + d * beyond + right * aside;
                go.Transform.SetPositionAndRotation(new Vector3(at.X, layout.CurbHeight, at.Z), Quat.LookRotation(-d, Vector3.UnitY));
                go.AddComponent<MeshFilter>().SharedMesh = Mesh;
                go.AddComponent<MeshRenderer>().SharedMaterials = postMaterials;
                var box = go.AddComponent<BoxCollider>();
                box.Center = new Vector3(0f, PostHeight * 0.5f, 0f);
                box.Size = new Vector3(0.2f, PostHeight, 0.2f);
                var lamp = new GameObject("Signal Lamp", go.Transform) { Layer = CityLayers.Props };
                lamp.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.04f);
                lamp.AddComponent<MeshFilter>().SharedMesh = lampMesh;
                var r = lamp.AddComponent<MeshRenderer>();
                r.CastShadows = false;
                signals.Heads.Add(new SignalHead { Junction = j, Group = lane.Group, Lamp = r, Materials = Lamps, Slots = Slots });
            }
        }
        return signals;
    }

    static Mesh BuildPost()
    {
        var b = new PartsMesh(2);
        b.Add(0, Primitives.UnitMesh(PrimitiveType.Cylinder), new Vector3(0f, PostHeight * 0.5f, 0f), Quaternion.Identity, new Vector3(0.11f, PostHeight * 0.5f, 0.11f));
        b.Box(1, new Vector3(0f, PostHeight + 0.25f, 0.05f), new Vector3(0.34f, 0.95f, 0.2f));
        // Three hoods over the lenses.
        for (int i = 0; i < 3; i++) b.Box(1, new Vector3(0f, PostHeight + 0.06f + i * 0.3f, 0.19f), new Vector3(0.28f, 0.03f, 0.1f));
        return b.Build("Traffic Light");
    }
}
