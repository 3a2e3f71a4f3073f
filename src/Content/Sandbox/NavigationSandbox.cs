/*
 * Builds a small test scene in which navigation, track following and timeline signals can be
 * watched running by themselves. The registry is given Build, which lays a nav mesh, raises walls
 * to the same constants, and then adds walkers, a cart, a lamp board and a camera. Build only
 * wires objects together; the motion comes from the components it attaches. Patrol sends each
 * walker back and forth between the two ends of its route. SignalBoard lights a lamp when the
 * timeline's signal receiver calls it, and replays the timeline after each stop.
 */
using Content.Figures;

namespace Content.Sandbox;

/// <summary>Two rooms joined by a door with a pillar in the second, walkers crossing, a cart on a track and a timeline of signals.</summary>
public static class NavigationSandbox
{
    public const string Name = "Sandbox.Navigation";

    /// <summary>
    /// These are floor plan coordinates: a Vector2's Y is the world's Z. The rooms share the edge x
    /// = 10, where the door is cut.
    /// </summary>
    public static readonly Vector2 RoomAMin = new(0, 0), RoomAMax = new(10, 10), RoomBMin = new(10, 0), RoomBMax = new(20, 10);
    public const float DoorZ = 8f, DoorWidth = 2f, AgentRadius = 0.4f;
    public static readonly Vector2 PillarMin = new(14, 3), PillarMax = new(16, 5);

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    static void Build(Scene scene)
    {
        // The walkers below get the same radius, so the mesh and the agents agree on how close to
        // a wall a path may run.
        var nav = new RoomNavBuilder { AgentRadius = AgentRadius };
        int a = nav.AddRoom(RoomAMin, RoomAMax);
        int b = nav.AddRoom(RoomBMin, RoomBMax);
        nav.AddDoor(a, b, DoorZ, DoorWidth);
        nav.AddPillar(PillarMin, PillarMax);
        var level = new GameObject("Level");
        level.AddComponent<NavMeshSurface>().Data = nav.Build("Two Rooms");

        var floor = Primitives.Create(PrimitiveType.Cube, "Floor", new Color(0.55f, 0.52f, 0.48f), level.Transform, collider: true);
        floor.Transform.LocalPosition = new Vector3(10, -0.05f, 5);
        floor.Transform.LocalScale = new Vector3(20, 0.1f, 10);
        var wall = new Color(0.75f, 0.72f, 0.68f);
        Wall(level, "Wall South", new Vector3(10, 1, -0.1f), new Vector3(20.4f, 2, 0.2f), wall);
        Wall(level, "Wall North", new Vector3(10, 1, 10.1f), new Vector3(20.4f, 2, 0.2f), wall);
        Wall(level, "Wall West", new Vector3(-0.1f, 1, 5), new Vector3(0.2f, 2, 10), wall);
        Wall(level, "Wall East", new Vector3(20.1f, 1, 5), new Vector3(0.2f, 2, 10), wall);
        // The middle wall is two pieces with the doorway between them. With the door at 8 and 2
        // wide, they cover z 0 to 7 and 9 to 10, leaving 7 to 9 open. They use the door's own
        // constants so that the visible gap stays where the nav mesh has its door.
        float below = DoorZ - DoorWidth * 0.5f, above = DoorZ + DoorWidth * 0.5f;
        Wall(level, "Wall Middle", new Vector3(10, 1, below * 0.5f), new Vector3(0.2f, 2, below), wall);
        Wall(level, "Wall Middle Top", new Vector3(10, 1, (above + 10) * 0.5f), new Vector3(0.2f, 2, 10 - above), wall);
        Wall(level, "Pillar", new Vector3((PillarMin.X + PillarMax.X) * 0.5f, 1.5f, (PillarMin.Y + PillarMax.Y) * 0.5f),
            new Vector3(PillarMax.X - PillarMin.X, 3, PillarMax.Y - PillarMin.Y), new Color(0.5f, 0.45f, 0.6f));

        var controller = FigureAnimator.CreateController("Walker");
        // Palettes are paired with routes by index, so a fifth route needs a fifth palette or the
        // loop below runs past the end of this array.
        var palettes = new[] { FigureColors.Hero1, FigureColors.Police, FigureColors.Gangster, FigureColors.Civilian };
        var routes = new[]
        {
            (new Vector3(2, 0, 2), new Vector3(18, 0, 2)),
            (new Vector3(2, 0, 5), new Vector3(18, 0, 8)),
            (new Vector3(7, 0, 1), new Vector3(15, 0, 4f)), // the far end is inside the pillar: a partial path
            (new Vector3(3, 0, 9), new Vector3(19, 0, 6)),
        };
        for (int i = 0; i < routes.Length; i++)
        {
            var w = Figure.Create("Walker " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), palettes[i], controller);
            w.Transform.Position = routes[i].Item1;
            var agent = w.AddComponent<NavAgent>();
            agent.Radius = AgentRadius;
            // The last walker is the fast one, and the second stops a full metre short. Patrol
            // divides speed by 5 for the animator, so these speeds give about 0.3 and 0.8 at full
            // pace.
            agent.Speed = i == 3 ? 4f : 1.5f;
            agent.StoppingDistance = i == 1 ? 1f : 0.2f;
            agent.AngularSpeed = 360f;
            var walker = w.AddComponent<Patrol>();
            // The walker already stands at Item1, so the far end comes first; starting with Item1
            // would count an arrival before it had walked anywhere.
            walker.Points = [routes[i].Item2, routes[i].Item1];
        }

        var trackGo = new GameObject("Track");
        trackGo.Transform.Position = new Vector3(10, 0, 5);
        var track = trackGo.AddComponent<TrackPath>();
        track.Looped = true;
        track.SetPoints(new(-13, 0, -8), new(13, 0, -8), new(13, 0, 8), new(-13, 0, 8));
        var cart = Primitives.Create(PrimitiveType.Cube, "Cart", new Color(0.9f, 0.4f, 0.1f), collider: true);
        cart.Transform.LocalScale = new Vector3(1.2f, 0.8f, 2f);
        var pc = cart.AddComponent<PathCart>();
        pc.Path = track;
        pc.Speed = 5f;

        var boardGo = new GameObject("Signal Board");
        var board = boardGo.AddComponent<SignalBoard>();
        var timeline = new TimelineAsset("Lamps", 5f);
        var signals = timeline.AddTrack(new SignalTrack { Name = "Signals" });
        var receiver = boardGo.AddComponent<SignalReceiver>();
        for (int i = 0; i < 4; i++)
        {
            var lamp = Primitives.Create(PrimitiveType.Cube, "Lamp " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), SignalBoard.Off, boardGo.Transform, collider: true);
            lamp.Transform.LocalPosition = new Vector3(6 + i * 2.5f, 2.6f, 10.4f);
            lamp.Transform.LocalScale = new Vector3(0.6f);
            // The order of adding matters: a lamp's place in this list is the index its signal
            // passes to Light.
            board.Lamps.Add(lamp.GetComponent<MeshRenderer>()!);
            var s = new SignalAsset("Lamp " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Signals fall at 1, 2, 3 and 4 seconds, all inside the 5 second timeline. More lamps
            // at this spacing would need a longer one.
            signals.AddSignal(1f + i, s);
            // The reaction names its method by string and passes i, so Light must keep a single
            // int parameter.
            receiver.AddReaction(s).On(board, nameof(SignalBoard.Light), i);
        }
        var player = boardGo.AddComponent<TimelinePlayer>();
        player.Asset = timeline;
        player.PlayOnAwake = true;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10, 22, -15);
        cam.Transform.LookAt(new Vector3(10, 0, 5));
    }

    static void Wall(GameObject level, string name, Vector3 at, Vector3 size, Color color)
    {
        var w = Primitives.Create(PrimitiveType.Cube, name, color, level.Transform, collider: true);
        w.Transform.LocalPosition = at;
        w.Transform.LocalScale = size;
    }
}

/// <summary>Walks between points for ever, animating by the agent's speed.</summary>
public sealed class Patrol : Script
{
    public Vector3[] Points = [];
    public float Wait = 1f;
    public int Arrivals;
    int next;
    float waited;

    public override void Update()
    {
        var agent = GetComponent<NavAgent>();
        var anim = GetComponent<Animator>();
        // Without an agent or points there is nothing to do; the check also keeps the indexing and
        // the modulo below away from an empty array.
        if (agent is null || Points.Length == 0) return;
        anim?.SetFloat("InputMagnitude", agent.Velocity.Length() / 5f);
        // This covers the first frame, when next is 0, and any later loss of the path. The same
        // point is asked for again, and no arrival is counted.
        if (!agent.HasPath)
        {
            agent.SetDestination(Points[next]);
            return;
        }
        // A partial path ends short of its goal, so the distance test alone could leave the walker
        // stuck there. Standing still on such a path counts as arriving too, as with the route
        // that ends inside the pillar.
        bool arrived = agent.RemainingDistance < agent.StoppingDistance || (agent.PathStatus == NavPathStatus.Partial && agent.Velocity == Vector3.Zero);
        if (!arrived) return;
        // Only frames that count as arrived add to the pause.
        waited += Time.DeltaTime;
        if (waited < Wait) return;
        waited = 0f;
        Arrivals++;
        next = (next + 1) % Points.Length;
        agent.SetDestination(Points[next]);
    }
}

/// <summary>Lights a lamp per signal and starts the run again a little after it ends.</summary>
public sealed class SignalBoard : Script
{
    public static readonly Color Off = new(0.2f, 0.2f, 0.25f), On = new(1f, 0.85f, 0.2f);
    public List<MeshRenderer> Lamps = new();
    public readonly List<int> Lit = new();
    public int Stops;

    public override void Start()
    {
        var player = GetComponent<TimelinePlayer>()!;
        player.Played += _ =>
        {
            // Clearing on Played rather than on Stopped leaves the lamps lit through the one
            // second pause before the replay.
            foreach (var l in Lamps) l.Material!.Color = Off;
        };
        player.Stopped += _ =>
        {
            Stops++;
            // Replay is started by name after a second, which raises Played again and closes the
            // loop, so a full cycle takes about 6 seconds.
            Invoke(nameof(Replay), 1f);
        };
    }

    public void Light(int index)
    {
        // Every call is recorded, even one whose index has no lamp; only the colour change is
        // range checked.
        Lit.Add(index);
        if (index >= 0 && index < Lamps.Count) Lamps[index].Material!.Color = On;
    }

    void Replay() => GetComponent<TimelinePlayer>()!.Play();
}
