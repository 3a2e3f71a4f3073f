namespace Engine.Tests.Navigation;

[Collection("Runtime")]
public sealed class NavAgentTests : IDisposable
{
    readonly Runtime rt = new(headless: true);

    public NavAgentTests()
    {
        var b = new RoomNavBuilder { AgentRadius = 0.4f };
        int a = b.AddRoom(new Vector2(0, 0), new Vector2(10, 10));
        int c = b.AddRoom(new Vector2(10, 0), new Vector2(20, 10));
        b.AddDoor(a, c, 8f, 2f);
        NavMesh.AddNavMeshData(b.Build());
    }

    public void Dispose() => rt.Dispose();

    static NavAgent Agent(Vector3 at, float stopping = 0f)
    {
        var go = new GameObject("Walker");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavAgent>();
        agent.StoppingDistance = stopping;
        return agent;
    }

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
        Assert.Equal(0f, agent.RemainingDistance);
        var goal = new Vector3(18, 0, 2);
        bool crossedAtDoor = false;
        int frames = RunUntil(() =>
        {
            agent.SetDestination(goal); // every frame, as enemy code does
            var p = agent.Transform.Position;
            if (MathF.Abs(p.X - 10f) < 0.3f) crossedAtDoor |= p.Z > 7f && p.Z < 9f;
            return agent.HasPath && agent.RemainingDistance < stopping + 0.001f && agent.Velocity == Vector3.Zero;
        });
        Assert.True(frames > 0, "never arrived");
        Assert.True(crossedAtDoor, "went through the door");
        Assert.True(agent.RemainingDistance < MathF.Max(stopping, 0.001f));
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < stopping + 0.01f);
        // Roughly the path length at 3.5 m/s, plus speeding up and braking.
        float seconds = frames / 60f;
        Assert.InRange(seconds, (22.5f - stopping) / 3.5f, (22.5f - stopping) / 3.5f + 2f);
    }

    [Fact]
    public void HeldAgentKeepsItsPlaceUntilReleased()
    {
        var agent = Agent(new Vector3(2, 0, 2));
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
        agent.IsStopped = true;
        var at = agent.Transform.Position;
        RunUntil(() => false, 20);
        Assert.Equal(at, agent.Transform.Position);
        Assert.True(agent.Warp(new Vector3(15, 0, 5)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(15, 0, 5), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));

        agent.Enabled = false;
        Assert.False(agent.SetDestination(new Vector3(18, 0, 5)));
        Assert.Equal(0f, agent.RemainingDistance);
    }

    sealed class FakeBody : INavBodyLink
    {
        public bool Kinematic;
        public int Moves;
        public Vector3 Released;
        public bool Acquire(GameObject go) { Kinematic = true; return true; }
        public void Move(GameObject go, Vector3 position, Quaternion rotation) { Moves++; go.Transform.SetPositionAndRotation(position, rotation); }
        public void Release(GameObject go, Vector3 velocity) { Kinematic = false; Released = velocity; }
    }

    [Fact]
    public void BodyIsKinematicOnlyWhileTheAgentDrives()
    {
        var body = new FakeBody();
        NavAgent.BodyLink = body;
        try
        {
            var agent = Agent(new Vector3(2, 0, 2));
            Assert.True(body.Kinematic);
            agent.SetDestination(new Vector3(8, 0, 2));
            RunUntil(() => false, 30);
            Assert.True(body.Moves > 0);
            agent.Enabled = false;
            Assert.False(body.Kinematic);
            Assert.True(body.Released.X > 0.5f, "the body carries on with the agent's speed");
        }
        finally
        {
            NavAgent.BodyLink = null;
        }
    }
}
