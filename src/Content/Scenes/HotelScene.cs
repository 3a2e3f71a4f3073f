/*
 * Builds the hotel from primitives and registers the build step under the scene's name, so its
 * objects appear only when that step runs. One floor plan in local x and z feeds both the visible
 * geometry and the navigation mesh: shell, furniture and lamps are children of a root standing at
 * the hotel's origin, while the mesh is worked out in world coordinates. Walls are cut into pieces
 * around door gaps, and the same door centres and widths link the rooms in the mesh. The mesh is
 * made on first request and then kept.
 */
using Content.City;
using Content.Lighting;
using Packages.Lighting;

namespace Content.Scenes;

/// <summary>
/// The "Hotel" lighting scene: a lobby, a corridor and six guest rooms behind closed outer walls, far from the
/// city, lit by its own lamps and walked on its own navigation mesh. Story levels swap it in for the city.
/// </summary>
public static class HotelScene
{
    public const string Name = "Hotel";

    /// <summary>Where the hotel stands, well away from the city.</summary>
    public static readonly Vector3 Origin = new(2000f, 0f, 2000f);

    /// <summary>
    /// Measured from the floor's top at y = 0. Walls end here, the ceiling's underside lies here,
    /// and lamps are hung a fixed distance below it.
    /// </summary>
    public const float WallHeight = 3.2f;
    /// <summary>
    /// Serves as a wall's depth and is also added to its length, so that walls close at the
    /// corners; see WallPiece.
    /// </summary>
    const float WallThickness = 0.2f;
    /// <summary>
    /// Cuts the gap in the wall and also sizes the link in the mesh, so the two change together.
    /// </summary>
    const float DoorWidth = 1.6f;
    /// <summary>
    /// Has to stay below the corridor's width of 4, since the opening leads straight into it.
    /// </summary>
    const float LobbyDoorWidth = 3f;

    // Floor plan in the hotel's own x and z: the lobby in front, the corridor north of it, rooms on both sides.
    static readonly (Vector2 Min, Vector2 Max) Lobby = (new(-10, 0), new(10, 14));
    /// <summary>
    /// Its x edges are also the inner edges of the rooms. The outer limits, x = -10 and 10, and the
    /// north end at 50 are repeated as plain numbers further down, so a change to the plan has to
    /// reach those too.
    /// </summary>
    static readonly (Vector2 Min, Vector2 Max) Corridor = (new(-2, 14), new(2, 50));
    /// <summary>
    /// South edge of each pair of rooms. The entries step by RoomDepth, so the rooms fill the
    /// corridor's length without gaps: 14 to 26, 26 to 38, 38 to 50. The array's length sets how
    /// many rooms, doors and dividing walls the loops make.
    /// </summary>
    static readonly float[] RoomSouth = [14f, 26f, 38f];
    /// <summary>
    /// Half of this past the south edge is the door's centre, so the doors sit at z = 20, 32 and
    /// 44.
    /// </summary>
    const float RoomDepth = 12f;

    /// <summary>Along the corridor: the middle of each room's door.</summary>
    public static float DoorZ(int room) => RoomSouth[room] + RoomDepth * 0.5f;

    static readonly Color Marble = new(0.78f, 0.74f, 0.68f);
    static readonly Color Carpet = new(0.42f, 0.1f, 0.12f);
    static readonly Color Parquet = new(0.5f, 0.34f, 0.2f);
    static readonly Color Plaster = new(0.86f, 0.82f, 0.74f);
    static readonly Color Ceiling = new(0.92f, 0.9f, 0.86f);
    static readonly Color DeskWood = new(0.32f, 0.2f, 0.12f);
    static readonly Color Linen = new(0.93f, 0.93f, 0.9f);
    static readonly Color Velvet = new(0.22f, 0.3f, 0.5f);
    static readonly Color RugRed = new(0.55f, 0.16f, 0.14f);
    static readonly Color Brass = new(0.85f, 0.68f, 0.3f);
    static readonly Color Leaves = new(0.2f, 0.42f, 0.18f);

    /// <summary>
    /// Null until Navigation is first read. One copy fits every build of the scene, because Origin
    /// and the floor plan are fixed.
    /// </summary>
    static NavMeshData? navigation;

    /// <summary>The hotel's walkable floor: rooms joined by their doors.</summary>
    public static NavMeshData Navigation => navigation ??= BuildNavigation();

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    /// <summary>
    /// The helpers receive the root's transform and work in local coordinates, so they need not
    /// know Origin.
    /// </summary>
    static void Build(Scene scene)
    {
        var root = new GameObject("Hotel");
        root.Transform.Position = Origin;
        var t = root.Transform;

        BuildShell(t);
        BuildLobby(t);
        BuildCorridor(t);
        for (int i = 0; i < RoomSouth.Length; i++)
        {
            // Each index gives two rooms facing each other across the corridor, so three entries
            // make six rooms.
            BuildRoom(t, i, west: true);
            BuildRoom(t, i, west: false);
        }

        var spawn = new GameObject("HotelSpawnPoint", t);
        // On the lobby's centre line, 4 north of the south wall and short of the coffee table,
        // which begins at z = 5.5.
        spawn.Transform.LocalPosition = new Vector3(0, 0, 4f);

        var lighting = new GameObject("Hotel Lighting", t);
        var switcher = lighting.AddComponent<LightingSwitcher>();
        switcher.lightingScenarios = [HotelLighting.Scenario];
        // The city's start time as a share of its day, taken from the city's constants so that
        // both places begin at the same point of the day.
        switcher.initialFactor = CityLighting.StartTime / CityLighting.DayLength;

        var nav = new GameObject("Hotel NavMesh", t);
        // The data already includes Origin, although this object hangs under the root that stands
        // there.
        nav.AddComponent<NavMeshSurface>().Data = Navigation;

        // Seen on its own (a preview of the scene), the hotel brings a camera standing in the lobby.
        var cam = new GameObject("Hotel Preview Camera", t);
        cam.Transform.LocalPosition = new Vector3(7.5f, 2.1f, 1.2f);
        // LookAt takes a world point, so Origin is added here, while the position above is local.
        // The position must be set first, because the direction depends on it.
        cam.Transform.LookAt(Origin + new Vector3(-1.5f, 1f, 13f));
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.04f, 0.04f);
        camera.FarClipPlane = 120f;
        // Switches this camera off when another loaded scene has one, so it does not compete with
        // the camera used in play.
        cam.AddComponent<PreviewCamera>();
    }

    /// <summary>
    /// Describes the hotel as flat rectangles at floor height joined by doors. Furniture is not
    /// part of it: moving a bed changes nothing here, but moving a wall or a door in the plan does.
    /// </summary>
    static NavMeshData BuildNavigation()
    {
        // A Vector2 in the floor plan holds x and z, so o.Y is the origin's z, not a height.
        var o = new Vector2(Origin.X, Origin.Z);
        var nb = new RoomNavBuilder { AgentRadius = 0.35f };
        int lobby = nb.AddRoom(o + Lobby.Min, o + Lobby.Max, Origin.Y);
        int corridor = nb.AddRoom(o + Corridor.Min, o + Corridor.Max, Origin.Y);
        // A door's centre is given along the edge its two rooms share. Lobby and corridor meet on
        // a line of constant z, so this is a world x; the guest rooms meet the corridor on lines
        // of constant x, so theirs is a world z, 2020 for the first pair.
        nb.AddDoor(lobby, corridor, o.X, LobbyDoorWidth);
        for (int i = 0; i < RoomSouth.Length; i++)
        {
            int w = nb.AddRoom(o + new Vector2(-10, RoomSouth[i]), o + new Vector2(Corridor.Min.X, RoomSouth[i] + RoomDepth), Origin.Y);
            int e = nb.AddRoom(o + new Vector2(Corridor.Max.X, RoomSouth[i]), o + new Vector2(10, RoomSouth[i] + RoomDepth), Origin.Y);
            nb.AddDoor(w, corridor, o.Y + DoorZ(i), DoorWidth);
            nb.AddDoor(corridor, e, o.Y + DoorZ(i), DoorWidth);
        }
        return nb.Build("Hotel");
    }

    // ---------------------------------------------------------------- shell

    static void BuildShell(Transform t)
    {
        var shell = new GameObject("Shell", t).Transform;
        Floor(shell, "Lobby Floor", Lobby.Min, Lobby.Max, Marble);
        // The guest rooms' floors are laid by BuildRoom, edge to edge with this one.
        Floor(shell, "Corridor Floor", Corridor.Min, Corridor.Max, Carpet);
        // One slab roofs the whole building. It reaches 0.2 past the wall lines on each side,
        // which is 0.1 beyond the walls' outer faces.
        Slab(shell, "Ceiling", new Vector3(0, WallHeight + 0.1f, 25f), new Vector3(20.4f, 0.2f, 50.4f), Ceiling, CityLayers.Building);

        // Outer walls: closed all round.
        WallAlongX(shell, "South Wall", 0f, -10f, 10f);
        WallAlongX(shell, "North Wall", 50f, -10f, 10f);
        WallAlongZ(shell, "West Wall", -10f, 0f, 50f);
        WallAlongZ(shell, "East Wall", 10f, 0f, 50f);

        // Lobby to corridor, with the wide opening in the middle.
        WallAlongX(shell, "Lobby North Wall", 14f, -10f, 10f, (0f, LobbyDoorWidth));

        // Corridor walls with a door to every room, and the walls between rooms.
        var doors = new (float, float)[RoomSouth.Length];
        for (int i = 0; i < doors.Length; i++) doors[i] = (DoorZ(i), DoorWidth);
        // Three doors leave four pieces: 14 to 19.2, 20.8 to 31.2, 32.8 to 43.2 and 44.8 to 50,
        // before WallPiece lengthens them.
        WallAlongZ(shell, "Corridor West Wall", Corridor.Min.X, 14f, 50f, doors);
        WallAlongZ(shell, "Corridor East Wall", Corridor.Max.X, 14f, 50f, doors);
        // Starts at 1 because the first rooms' south side is the lobby's north wall; the last
        // rooms' north side is the outer wall.
        for (int i = 1; i < RoomSouth.Length; i++)
        {
            WallAlongX(shell, "West Room Wall " + i, RoomSouth[i], -10f, Corridor.Min.X);
            WallAlongX(shell, "East Room Wall " + i, RoomSouth[i], Corridor.Max.X, 10f);
        }
    }

    /// <summary>A wall on the line z = <paramref name="z"/> from x0 to x1, with door gaps (centre x, width).</summary>
    static void WallAlongX(Transform parent, string name, float z, float x0, float x1, params (float Center, float Width)[] gaps)
    {
        // Goes from x0 to x1, laying a piece up to each gap, a lintel over it, and continuing from
        // its far side. Sorting lets callers pass gaps in any order, but gaps must not overlap or
        // pass the wall's ends: a piece running backwards would still be built, as WallPiece uses
        // absolute lengths. The lobby opening, centre 0 and width 3, gives pieces from -10 to -1.5
        // and 1.5 to 10.
        float from = x0;
        foreach (var (c, w) in gaps.OrderBy(g => g.Center))
        {
            WallPiece(parent, name, new Vector2(from, z), new Vector2(c - w * 0.5f, z));
            Lintel(parent, name, new Vector3(c, 0, z), new Vector3(w, 0, WallThickness));
            from = c + w * 0.5f;
        }
        WallPiece(parent, name, new Vector2(from, z), new Vector2(x1, z));
    }

    /// <summary>A wall on the line x = <paramref name="x"/> from z0 to z1, with door gaps (centre z, width).</summary>
    static void WallAlongZ(Transform parent, string name, float x, float z0, float z1, params (float Center, float Width)[] gaps)
    {
        // The same walk as in WallAlongX with the axes exchanged: the running coordinate is each
        // Vector2's second value, and the lintel's width goes into z.
        float from = z0;
        foreach (var (c, w) in gaps.OrderBy(g => g.Center))
        {
            WallPiece(parent, name, new Vector2(x, from), new Vector2(x, c - w * 0.5f));
            Lintel(parent, name, new Vector3(x, 0, c), new Vector3(WallThickness, 0, w));
            from = c + w * 0.5f;
        }
        WallPiece(parent, name, new Vector2(x, from), new Vector2(x, z1));
    }

    /// <summary>
    /// Turns a line between two floor points into a box of full wall height. The line must run
    /// along x or z; a slanted one would fill its whole bounding rectangle.
    /// </summary>
    static void WallPiece(Transform parent, string name, Vector2 a, Vector2 b)
    {
        var size = new Vector3(MathF.Abs(b.X - a.X), WallHeight, MathF.Abs(b.Y - a.Y));
        // A gap that starts right at the wall's end leaves a piece of no length, which would
        // otherwise become a post.
        if (size.X < 1e-3f && size.Z < 1e-3f) return;
        // The flat axis gets the wall's thickness. The long axis grows by 0.1 at each end so that
        // corners have no notch; this holds at door gaps too, so a 1.6 wide gap keeps 1.4 between
        // its sides.
        if (size.X < 1e-3f) size.X = WallThickness; else size.X += WallThickness;
        if (size.Z < 1e-3f) size.Z = WallThickness; else size.Z += WallThickness;
        Slab(parent, name, new Vector3((a.X + b.X) * 0.5f, WallHeight * 0.5f, (a.Y + b.Y) * 0.5f), size, Plaster, CityLayers.Building);
    }

    // The wall above a door.
    static void Lintel(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        const float doorHeight = 2.3f;
        // Replaces whatever height the caller passed. With walls of 3.2 the lintel is 0.9 high,
        // centred at 2.75.
        size.Y = WallHeight - doorHeight;
        Slab(parent, name + " Lintel", new Vector3(centre.X, doorHeight + size.Y * 0.5f, centre.Z), size, Plaster, CityLayers.Building);
    }

    /// <summary>
    /// The slab is 0.2 thick and centred at -0.1, which puts its top at y = 0, the level other
    /// heights are measured from.
    /// </summary>
    static void Floor(Transform parent, string name, Vector2 min, Vector2 max, Color color)
    {
        var size = new Vector3(max.X - min.X, 0.2f, max.Y - min.Y);
        var go = Slab(parent, name, new Vector3((min.X + max.X) * 0.5f, -0.1f, (min.Y + max.Y) * 0.5f), size, color, CityLayers.Ground);
        go.Tag = "Ground";
    }

    static GameObject Slab(Transform parent, string name, Vector3 centre, Vector3 size, Color color, int layer)
        => Primitives.Place(PrimitiveType.Cube, parent, name, color, centre, size, layer, collider: true);

    // ---------------------------------------------------------------- furnishing

    static void BuildLobby(Transform t)
    {
        var lobby = new GameObject("Lobby", t).Transform;
        Slab(lobby, "Reception Desk", new Vector3(-5.5f, 0.55f, 10.5f), new Vector3(5f, 1.1f, 1f), DeskWood, CityLayers.Props);
        // Rests on the desk: its underside is at 1.13 - 0.03 = 1.1, the desk's height.
        Slab(lobby, "Desk Top", new Vector3(-5.5f, 1.13f, 10.5f), new Vector3(5.2f, 0.06f, 1.2f), Brass, CityLayers.Props);
        Slab(lobby, "Rug", new Vector3(0, 0.01f, 6f), new Vector3(8f, 0.02f, 6f), RugRed, CityLayers.Ground);
        Sofa(lobby, new Vector3(-3.2f, 0, 6f), 90f);
        Sofa(lobby, new Vector3(3.2f, 0, 6f), -90f);
        Slab(lobby, "Coffee Table", new Vector3(0, 0.25f, 6f), new Vector3(1.6f, 0.5f, 1f), DeskWood, CityLayers.Props);
        Plant(lobby, new Vector3(-9f, 0, 1f));
        Plant(lobby, new Vector3(9f, 0, 1f));
        Plant(lobby, new Vector3(-9f, 0, 13f));
        Plant(lobby, new Vector3(9f, 0, 13f));
        Lamp(lobby, "Lobby Lamp", new Vector3(-5f, 0, 4f), 1.8f, 11f);
        Lamp(lobby, "Lobby Lamp", new Vector3(5f, 0, 4f), 1.8f, 11f);
        Lamp(lobby, "Lobby Lamp", new Vector3(0, 0, 11f), 1.8f, 11f);
    }

    static void BuildCorridor(Transform t)
    {
        var corridor = new GameObject("Corridor", t).Transform;
        // Gives lamps at z = 18, 24, 30, 36, 42 and 48; the next step would lie beyond the north
        // wall.
        for (float z = 18f; z < 50f; z += 6f) Lamp(corridor, "Corridor Lamp", new Vector3(0, 0, z), 1f, 7f);
        Slab(corridor, "Runner", new Vector3(0, 0.01f, 32f), new Vector3(1.6f, 0.02f, 35f), new Color(0.6f, 0.48f, 0.21f), CityLayers.Ground);
    }

    static void BuildRoom(Transform t, int index, bool west)
    {
        // Ordered west to east on both sides, because Floor subtracts min from max to get its
        // size.
        float x0 = west ? -10f : Corridor.Max.X, x1 = west ? Corridor.Min.X : 10f;
        float z0 = RoomSouth[index], z1 = z0 + RoomDepth;
        var room = new GameObject($"Room {(west ? "W" : "E")}{index + 1}", t).Transform;
        Floor(room, "Room Floor", new Vector2(x0, z0), new Vector2(x1, z1), Parquet);
        // The bed stands against the outer wall, its head to the wall.
        float outer = west ? x0 : x1, inward = west ? 1f : -1f;
        float cz = (z0 + z1) * 0.5f;
        // Offsets from the outer wall are multiplied by inward, so one set of numbers furnishes
        // both sides: the bed's centre is at x = -8.7 in the west and 8.7 in the east.
        Slab(room, "Bed", new Vector3(outer + inward * 1.3f, 0.3f, cz + 2.5f), new Vector3(2.2f, 0.6f, 2f), Linen, CityLayers.Props);
        Slab(room, "Headboard", new Vector3(outer + inward * 0.25f, 0.7f, cz + 2.5f), new Vector3(0.12f, 1.4f, 2.2f), DeskWood, CityLayers.Props);
        // Sinks 0.01 into the bed and is a little wider, so its top and long sides do not coincide
        // with the bed's.
        Slab(room, "Blanket", new Vector3(outer + inward * 1.6f, 0.62f, cz + 2.5f), new Vector3(1.6f, 0.06f, 2.05f), Velvet, CityLayers.Props);
        Slab(room, "Nightstand", new Vector3(outer + inward * 0.45f, 0.3f, cz + 4.1f), new Vector3(0.6f, 0.6f, 0.6f), DeskWood, CityLayers.Props);
        Slab(room, "Wardrobe", new Vector3(outer + inward * 0.45f, 1.1f, z0 + 1.2f), new Vector3(0.8f, 2.2f, 1.8f), DeskWood, CityLayers.Props);
        Plant(room, new Vector3(outer + inward * 0.6f, 0, z1 - 0.7f));
        Lamp(room, "Room Lamp", new Vector3((x0 + x1) * 0.5f, 0, cz), 1.1f, 8f);
    }

    /// <summary>
    /// Seat and back hang from one object so that yaw turns them together. The back is at local -z,
    /// so the sofa faces local +z.
    /// </summary>
    static void Sofa(Transform parent, Vector3 at, float yaw)
    {
        var sofa = new GameObject("Sofa", parent);
        sofa.Transform.LocalPosition = at;
        sofa.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        Slab(sofa.Transform, "Seat", new Vector3(0, 0.25f, 0), new Vector3(2.4f, 0.5f, 0.9f), Velvet, CityLayers.Props);
        Slab(sofa.Transform, "Back", new Vector3(0, 0.65f, -0.38f), new Vector3(2.4f, 0.8f, 0.16f), Velvet, CityLayers.Props);
    }

    static void Plant(Transform parent, Vector3 at)
    {
        Primitives.Place(PrimitiveType.Cylinder, parent, "Plant Pot", DeskWood, at + new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.3f, 0.5f), CityLayers.Props, collider: true);
        Primitives.Place(PrimitiveType.Sphere, parent, "Plant", Leaves, at + new Vector3(0, 1.05f, 0), new Vector3(0.9f, 1f, 0.9f), CityLayers.Props, collider: true);
    }

    /// <summary>A ceiling lamp: a glowing shade and a point light the scenario tints.</summary>
    static void Lamp(Transform parent, string name, Vector3 floorPoint, float intensity, float range)
    {
        // Heights are taken down from WallHeight, so lamps follow the ceiling if it is moved.
        var shade = Primitives.Create(PrimitiveType.Cylinder, name, HotelLighting.LampColor, parent, collider: true);
        shade.Layer = CityLayers.Props;
        shade.Transform.LocalPosition = floorPoint + new Vector3(0, WallHeight - 0.15f, 0);
        shade.Transform.LocalScale = new Vector3(0.6f, 0.08f, 0.6f);
        // A separate object beside the shade, so the shade's flattening scale does not reach it.
        // It hangs 0.25 lower, at 2.8, outside the shade.
        var bulb = new GameObject(name + " Light", parent);
        bulb.Transform.LocalPosition = floorPoint + new Vector3(0, WallHeight - 0.4f, 0);
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = HotelLighting.LampColor;
        light.Intensity = intensity;
        light.Range = range;
        bulb.AddComponent<StoredLight>();
    }
}
