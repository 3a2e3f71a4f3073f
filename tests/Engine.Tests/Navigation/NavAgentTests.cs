/*
 * Drives NavAgent through whole frames of a headless Runtime, on a small navigation mesh of two
 * rooms joined by a door. The constructor registers the mesh, Agent puts a walker on it, and
 * RunUntil advances the runtime until a condition holds, so the tests see what a game would see
 * after each frame. Covered are arrival, holding, stopping, warping, leaving the mesh, avoiding
 * other agents and sharing an object with a Rigidbody. xUnit creates a new instance of the class
 * for each test, so runtime, mesh and agents are not carried over.
 */
namespace Engine.Tests.Navigation;

[Collection("Runtime")]
public sealed class NavAgentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// mesh is registered.
    /// </summary>
    readonly Runtime rt = new(headless: true);

    public NavAgentTests()
    {
        var b = new RoomNavBuilder { AgentRadius = 0.4f };
        // Two 10 by 10 rooms share the wall at X = 10. The door lies around Z = 8, away from the Z
        // = 2 line on which the crossing test starts and ends, so a straight walk between them is
        // blocked.
        int a = b.AddRoom(new Vector2(0, 0), new Vector2(10, 10));
        int c = b.AddRoom(new Vector2(10, 0), new Vector2(20, 10));
        b.AddDoor(a, c, 8f, 2f);
        NavMesh.AddNavMeshData(b.Build());
    }

    public void Dispose() => rt.Dispose();

    static NavAgent Agent(Vector3 at, float stopping = 0f)
    {
        var go = new GameObject("Walker");
        // Placed before the component is added, so the agent starts out at its spot and not at the
        // origin.
        go.Transform.Position = at;
        var agent = go.AddComponent<NavAgent>();
        agent.StoppingDistance = stopping;
        return agent;
    }

    /// <summary>
    /// Runs a frame first and checks afterwards, returning the number of frames used, or -1 when
    /// the limit is reached. Passing a condition that is never true runs a fixed stretch, so 60
    /// frames are one second.
    /// </summary>
    int RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (int f = 1; f <= maxFrames; f++)
        {
            rt.Frame(1 / 60f);
            if (done()) return f;
        }
        return -1;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void AgentCrossesTheDoorAndArrivesWithinItsStoppingDistance(float stopping)
    {
        var agent = Agent(new Vector3(2, 0, 2), stopping);
        // Without a path the distance is infinite, so a check such as distance < stopping cannot
        // mistake an idle agent for one that has arrived.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        var goal = new Vector3(18, 0, 2);
        bool crossedAtDoor = false;
        int frames = RunUntil(() =>
        {
            agent.SetDestination(goal); // every frame, as enemy code does
            var p = agent.Transform.Position;
            // Only frames within 0.3 of the dividing wall count, and one of them between Z 7 and 9
            // is enough to set the flag.
            if (MathF.Abs(p.X - 10f) < 0.3f) crossedAtDoor |= p.Z > 7f && p.Z < 9f;
            // Being close is not enough: the agent must also have braked to a standstill while
            // still holding its path.
            return agent.HasPath && agent.RemainingDistance < stopping + 0.001f && agent.Velocity == Vector3.Zero;
        });
        Assert.True(frames > 0, "never arrived");
        Assert.True(crossedAtDoor, "went through the door");
        Assert.True(agent.RemainingDistance < MathF.Max(stopping, 0.001f));
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < stopping + 0.01f);
        // Roughly the path length at 3.5 m/s, plus speeding up and braking.
        float seconds = frames / 60f;
        // Without a stopping distance the window is 22.5 / 3.5 = 6.4 s to 8.4 s; with 1.5 it is 6
        // s to 8 s.
        Assert.InRange(seconds, (22.5f - stopping) / 3.5f, (22.5f - stopping) / 3.5f + 2f);
    }

    [Fact]
    public void HeldAgentKeepsItsPlaceUntilReleased()
    {
        var agent = Agent(new Vector3(2, 0, 2));
        // A held agent still plans: it gets a path, but its transform must not move until
        // UpdatePosition is set again.
        agent.UpdatePosition = false;
        agent.SetDestination(new Vector3(8, 0, 2));
        RunUntil(() => false, 60);
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.UpdatePosition = true;
        RunUntil(() => false, 60);
        Assert.True(agent.Transform.Position.X > 2.2f);
        Assert.True(agent.Transform.Forward.X > 0.9f, "faces where it walks");
    }

    [Fact]
    public void WarpStopAndDisableAreClean()
    {
        var agent = Agent(new Vector3(2, 0, 2));
        Assert.True(agent.IsOnNavMesh);
        agent.SetDestination(new Vector3(8, 0, 2));
        RunUntil(() => false, 20);
        // The position is read right after stopping and must match exactly 20 frames later, so the
        // agent may not coast to a halt.
        agent.IsStopped = true;
        var at = agent.Transform.Position;
        RunUntil(() => false, 20);
        Assert.Equal(at, agent.Transform.Position);
        // A warp that succeeds also drops the current path, so the agent does not walk back
        // towards its old goal.
        Assert.True(agent.Warp(new Vector3(15, 0, 5)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(15, 0, 5), agent.Transform.Position);
        // This point is outside both rooms, so the warp has to report failure.
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));

        agent.Enabled = false;
        Assert.False(agent.SetDestination(new Vector3(18, 0, 5)));
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
    }

    [Fact]
    public void An_agent_off_the_mesh_has_no_path_and_says_so_once()
    {
        var agent = Agent(new Vector3(50, 0, 50));
        var logged = new List<string>();
        // Keeps only warnings and errors, so ordinary log lines do not upset the count.
        void Log(LogType t, string m) { if (t is LogType.Warning or LogType.Error) logged.Add(m); }
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion throws.
        Debug.MessageLogged += Log;
        try
        {
            for (int i = 0; i < 30; i++)
            {
                Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
                rt.Frame(1 / 60f);
            }
            // Thirty refused requests over thirty frames must leave one message, not thirty.
            Assert.Single(logged);
            Assert.False(agent.HasPath);
            Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
            Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
            Assert.True(agent.RemainingDistance > agent.StoppingDistance, "an agent going nowhere has not arrived");

            // Back on the mesh it walks, and a later stray complains once more.
            agent.Transform.Position = new Vector3(2, 0, 2);
            Assert.True(agent.SetDestination(new Vector3(5, 0, 5)));
            Assert.True(agent.HasPath);
            // Switched off during the move, so the agent is already off the mesh when it is
            // enabled again. The two requests that follow add one message between them, which
            // makes two in all.
            agent.Enabled = false;
            agent.Transform.Position = new Vector3(50, 0, 50);
            agent.Enabled = true;
            agent.SetDestination(new Vector3(5, 0, 5));
            agent.SetDestination(new Vector3(5, 0, 5));
            Assert.Equal(2, logged.Count);
        }
        finally
        {
            Debug.MessageLogged -= Log;
        }
    }

    [Fact]
    public void Two_agents_meeting_head_on_in_a_corridor_pass_without_overlapping()
    {
        // The rooms from the constructor cover the same ground as the corridor and would let the
        // agents step around each other outside it.
        NavMesh.RemoveAllNavMeshData();
        var b = new RoomNavBuilder { AgentRadius = 0.4f };
        // With a radius of 0.4 the centres can use Z 0.4 to 2.0, a band 1.6 wide. Passing takes
        // 0.8 between centres, so there is room only if the agents leave the middle line where
        // both start.
        b.AddRoom(new Vector2(0, 0), new Vector2(20, 2.4f));
        NavMesh.AddNavMeshData(b.Build());
        var east = Agent(new Vector3(1, 0, 1.2f));
        var west = Agent(new Vector3(19, 0, 1.2f));
        foreach (var a in new[] { east, west }) a.Radius = 0.4f;
        east.SetDestination(new Vector3(19, 0, 1.2f));
        west.SetDestination(new Vector3(1, 0, 1.2f));
        float closest = float.MaxValue;
        int frames = RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(east.Transform.Position, west.Transform.Position));
            return east.RemainingDistance < 0.01f && west.RemainingDistance < 0.01f;
        }, 900);
        Assert.True(frames > 0, $"stuck: east at {east.Transform.Position}, west at {west.Transform.Position}");
        // Two radii of 0.4 touch at 0.8; one centimetre of contact is tolerated.
        Assert.True(closest >= 0.79f, $"overlapped: {closest:F3} apart");
        // They walked past each other, not through: each stayed inside the corridor.
        Assert.InRange(east.Transform.Position.Z, 0.39f, 2.01f);
        // The 18 units take 5.1 s at 3.5 per second, and giving way may cost up to 3 s more.
        Assert.InRange(frames / 60f, 18f / 3.5f, 18f / 3.5f + 3f);
    }

    [Fact]
    public void A_crowd_chasing_one_point_keeps_apart()
    {
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 40; i++)
        {
            // Integer division and remainder lay the crowd out in 4 columns and 10 rows, X 1 to
            // 4.3 and Z 0.8 to 9.08. Neighbours are at least 0.92 apart, more than the 0.7 at
            // which they touch, so no overlap exists at the start.
            var a = Agent(new Vector3(1 + i % 4 * 1.1f, 0, 0.8f + i / 4 * 0.92f));
            a.Radius = 0.35f;
            crowd.Add(a);
        }
        // The nearest column starts 4.2 away in X alone, so nobody begins inside the circle of 4
        // that is counted at the end.
        var target = new Vector3(8.5f, 0, 5);
        RunUntil(() =>
        {
            foreach (var a in crowd) a.SetDestination(target);
            return false;
        }, 360);
        // Apart to within a few centimetres: a packed crowd presses a little.
        int overlaps = 0;
        // Starting j after i compares each pair once and never an agent with itself. Centres
        // closer than 0.95 * 0.7 = 0.665 count as an overlap.
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++)
                if (Vector3.Distance(crowd[i].Transform.Position, crowd[j].Transform.Position) < 0.95f * 0.7f) overlaps++;
        Assert.Equal(0, overlaps);
        // Gathered round the point, not frozen where they started.
        Assert.True(crowd.Count(a => Vector3.Distance(a.Transform.Position, target) < 4f) > 30);
    }

    [Fact]
    public void A_body_is_kinematic_only_while_its_agent_drives_it()
    {
        var agent = Agent(new Vector3(2, 0, 2));
        var body = agent.GameObject.AddComponent<Rigidbody>();
        // The body was added after the agent was already enabled, so the agent is switched off and
        // on to take hold of it.
        agent.Enabled = false;
        agent.Enabled = true;
        Assert.True(body.IsKinematic);
        agent.SetDestination(new Vector3(8, 0, 2));
        RunUntil(() => false, 30);
        Assert.True(agent.Transform.Position.X > 2.5f);
        agent.Enabled = false;
        Assert.False(body.IsKinematic);
        // On release the body must get the agent's velocity, or it would stop dead when physics
        // takes over.
        Assert.True(body.Velocity.X > 0.5f, "the body carries on with the agent's speed");

        // A body that was kinematic before stays kinematic.
        body.IsKinematic = true;
        agent.Enabled = true;
        // Disabling has to restore the earlier setting; simply clearing the flag would set loose a
        // body that was meant to be kinematic.
        agent.Enabled = false;
        Assert.True(body.IsKinematic);
    }
}
