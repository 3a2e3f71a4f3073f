using Content.City;
using Content.Heroes;
using Minimap;
using static Content.Missions.MissionPictures;

namespace Content.Missions;

/// <summary>
/// The mission triggers in the city: a column of light a player sees from blocks away, a glowing ring on the
/// ground, a diamond on the map, and the trigger volume that opens the mission's panel. Story and on-foot quests
/// take the hero on foot and tell a driver to get out; races and stunts take a car and tell a walker to get one.
/// </summary>
public static class MissionMarkers
{
    public static readonly Color StoryColor = new(1f, 0.72f, 0.15f);
    public static readonly Color RaceColor = new(0.25f, 0.6f, 1f);
    public static readonly Color StuntColor = new(0.3f, 0.95f, 0.55f);
    public static readonly Color RampageColor = new(1f, 0.25f, 0.2f);
    public static readonly Color ZombieColor = new(0.65f, 1f, 0.25f);

    /// <summary>The first story marker: a short walk ahead of the hero's start, on the plaza's paving beside the pavement.</summary>
    public static readonly Vector3 FirstStoryOffset = new(3f, 0f, 22f);

    public const float TriggerSize = 3.2f, TriggerHeight = 3f;

    public static void Place(MissionManager m, CityLayout layout, Text hint)
    {
        var spawn = layout.SpawnPoint;
        var a = layout.BlockList.First(b => b.Area.Contains(spawn.X, spawn.Z)).Area;
        float kerb = layout.CurbHeight, lane = layout.RoadWidth * 0.25f;
        var root = new GameObject("Mission Markers").Transform;

        // Story levels round the spawn block's pavements; the fifth and sixth records have no marker.
        Vector3[] story =
        [
            spawn + FirstStoryOffset,
            new(a.X, kerb, a.MaxZ - 1.5f),
            new(a.MaxX - 1.5f, kerb, a.Z),
            new(a.MaxX - 14f, kerb, a.MaxZ - 1.5f),
        ];
        for (int i = 0; i < story.Length; i++)
        {
            var marker = Create(root, "Story Marker " + (i + 1), story[i], StoryColor, onFoot: true, hint);
            Wire(marker, m, nameof(MissionManager.MainMissionDetails), i);
            marker.GetComponent<Objectivetrigger>()!.BruteCheck = true;
            m.MainQuests[i].MissionTrigger = marker;
            marker.SetActive(i == 0);
        }

        // One marker per side-quest kind opens its first quest; the panel's list picks the others.
        (Kind kind, Vector3 at, Color color, bool onFoot)[] side =
        [
            (Kind.Race, new Vector3(a.MinX - lane, 0f, a.MinZ + 52f), RaceColor, false),
            (Kind.Stunt, new Vector3(a.X + 12f, 0f, a.MaxZ + lane), StuntColor, false),
            (Kind.Rampage, new Vector3(a.MaxX - 1.5f, kerb, a.MaxZ - 12f), RampageColor, true),
            (Kind.Zombie, new Vector3(a.MaxX - 1.5f, kerb, a.MinZ + 20f), ZombieColor, true),
        ];
        foreach (var (kind, at, color, onFoot) in side)
        {
            var marker = Create(root, kind + " Marker", at, color, onFoot, hint);
            int first = -1;
            for (int i = 0; i < m.sideQuests.Count; i++)
            {
                if (KindOf(m.sideQuests[i]) != kind) continue;
                if (first < 0) first = i;
                m.sideQuests[i].MissionTrigger = marker;
            }
            if (first >= 0) Wire(marker, m, nameof(MissionManager.MissionDetails), first);
        }
    }

    static Kind KindOf(MissionManager.SideQuests q) => q.Race ? Kind.Race : q.Stunt ? Kind.Stunt : q.Rampage ? Kind.Rampage : q.Zombie ? Kind.Zombie : Kind.Story;

    static void Wire(GameObject marker, MissionManager m, string method, int index)
        => marker.GetComponent<Objectivetrigger>()!.onTriggerEnter.On(m, method, index);

    /// <summary>A marker standing at <paramref name="at"/> (its foot), for the hero on foot or for a car.</summary>
    public static GameObject Create(Transform? parent, string name, Vector3 at, Color color, bool onFoot, Text? hint)
    {
        var go = new GameObject(name, parent) { Layer = HeroLayers.IgnoreRaycast };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, TriggerHeight * 0.5f, 0f);
        box.Size = new Vector3(TriggerSize, TriggerHeight, TriggerSize);

        // The hero and the car he drives both wear "Player": the trigger opens for the kind the mission needs
        // and hints the other; a car driving itself (a called one, traffic) goes through unnoticed.
        var opener = go.AddComponent<Objectivetrigger>();
        opener.text = hint;
        opener.Player = onFoot;
        opener.Car = !onFoot;

        var beam = new Material(Glow(color, 0.35f), name + " Beam") { Shader = "Unlit Additive" };
        var ring = new Material(Glow(color, 0.9f), name + " Ring") { Shader = "Unlit Additive" };
        Looks(go.Transform, name + " Beam", beam, new Vector3(0f, 18f, 0f), new Vector3(1.6f, 18f, 1.6f));
        Looks(go.Transform, name + " Ring", ring, new Vector3(0f, 0.05f, 0f), new Vector3(TriggerSize, 0.03f, TriggerSize));
        var lamp = new GameObject(name + " Light", go.Transform);
        lamp.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Range = 9f;
        light.Intensity = 2f;

        var item = go.AddComponent<MinimapItem>();
        item.Icon = MapIcon;
        item.IconColor = color;
        item.Size = new Vector3(20f, 0f, 20f);
        item.Level = 3f;
        item.Interactable = false;
        return go;
    }

    static Color Glow(Color c, float f) => new(c.R * f, c.G * f, c.B * f, 1f);

    static void Looks(Transform parent, string name, Material material, Vector3 at, Vector3 scale)
    {
        var part = Primitives.Place(PrimitiveType.Cylinder, parent, name, Color.White, at, scale, HeroLayers.IgnoreRaycast);
        var r = part.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        r.CastShadows = false;
        r.ReceiveShadows = false;
    }
}
