/*
 * Loads the navigation sandbox scene into a headless runtime and checks it in motion: paths past
 * its door and pillar, four walkers, a cart on a track and a timeline that lights a signal board.
 * The constructor prepares the scene for each test, and the tests then advance it in frames of
 * 1/60 s and find its objects by name. Door, pillar and agent sizes are read from the sandbox's
 * constants, but positions such as the wall at x = 10 are written out and must be kept in step
 * with the scene.
 */
using Content.Sandbox;

namespace Engine.Tests.Navigation;

/// <summary>The navigation sandbox as a fixture: its rooms, door, pillar, walkers, cart and signal timeline.</summary>
[Collection("Runtime")]
public sealed class NavigationSandboxTests : IDisposable
{
    readonly Runtime rt;

    public NavigationSandboxTests()
    {
        // Registration comes before the lookup by name, and the runtime has to exist before its
        // scene loader is used. One frame is run before any test looks at the scene.
        Content.ContentRegistry.RegisterAll();
        rt = new Runtime(headless: true);
        rt.Scenes.LoadNow(SceneRegistry.Find(NavigationSandbox.Name)!, LoadSceneMode.Single);
        rt.Frame(1 / 60f);
    }

    public void Dispose() => rt.Dispose();

    void Run(float seconds)
    {
        // Rounding keeps a product that lands just under a whole number from losing a frame: 0.45
        // s gives 27 frames and 0.1 s gives 6.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) rt.Frame(1 / 60f);
    }

    [Fact]
    public void PathsBendAtTheDoorCorners()
    {
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(18, 0, 2), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Lower edge of the opening, moved inwards by the agent radius. The two turns are searched
        // for among the inner corners, so further turns would not fail the test.
        float jamb = NavigationSandbox.DoorZ - NavigationSandbox.DoorWidth * 0.5f + NavigationSandbox.AgentRadius;
        var turns = path.Corners.Skip(1).SkipLast(1).ToArray();
        Assert.Contains(turns, c => MathF.Abs(c.X - (10f - NavigationSandbox.AgentRadius)) < 0.01f && MathF.Abs(c.Z - jamb) < 0.01f);
        Assert.Contains(turns, c => MathF.Abs(c.X - (10f + NavigationSandbox.AgentRadius)) < 0.01f && MathF.Abs(c.Z - jamb) < 0.01f);
    }

    [Fact]
    public void GoalInThePillarGivesThePartialPathToItsNearestPoint()
    {
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(18, 0, 4), new Vector3(15.5f, 0, 4.1f), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // The pillar's east face, pushed out by the agent radius, is the nearest walkable point.
        Assert.Equal(NavigationSandbox.PillarMax.X + NavigationSandbox.AgentRadius, end.X, 2);
        Assert.Equal(4.1f, end.Z, 2);
        // With the ends swapped in role, a start inside the pillar fails outright and empties the
        // path that held the partial result.
        Assert.False(NavMesh.CalculatePath(new Vector3(15, 0, 4), new Vector3(18, 0, 4), path));
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void WalkersCrossTheDoorAndArriveWithinTheirStoppingDistance()
    {
        var walkers = Enumerable.Range(1, 4).Select(i => GameObject.Find("Walker " + i)!.GetComponent<Patrol>()!).ToArray();
        var agents = walkers.Select(w => w.GetComponent<NavAgent>()!).ToArray();
        // Zero stands for "not arrived yet", both in the loop condition and in the check that
        // records an arrival just once.
        var arrivedAt = new float[4];
        var statusAt = new NavPathStatus[4];
        for (int f = 0; f < 60 * 25 && arrivedAt.Any(a => a == 0f); f++)
        {
            rt.Frame(1 / 60f);
            for (int i = 0; i < 4; i++)
            {
                var ag = agents[i];
                // All four conditions are needed: a walker without a path, or one merely standing
                // still far from its goal, has not arrived. The status is saved at that moment
                // because the loop runs on for the others.
                if (arrivedAt[i] == 0f && ag.HasPath && ag.Velocity == Vector3.Zero && ag.RemainingDistance < ag.StoppingDistance)
                {
                    arrivedAt[i] = f / 60f;
                    statusAt[i] = ag.PathStatus;
                }
            }
        }
        Assert.All(arrivedAt, t => Assert.True(t > 0f));
        Assert.True(agents[0].Transform.Position.X > 10f, "walker 1 is in the second room");
        // The third walker's path is partial, and it still counts as arrived at the end of what it
        // can reach.
        Assert.Equal([NavPathStatus.Complete, NavPathStatus.Complete, NavPathStatus.Partial, NavPathStatus.Complete], statusAt);
        Assert.True(arrivedAt[3] < arrivedAt[0], "the runner is there first");
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void CartIsWhereItsSpeedPutsItAlongTheTrack()
    {
        var cart = GameObject.Find("Cart")!.GetComponent<PathCart>()!;
        var track = cart.Path!;
        float start = cart.Position;
        Run(3f);
        // 15 units in 3 s, so the cart runs at 5 units a second.
        Assert.Equal(start + 15f, cart.Position, 1);
        Assert.True(Vector3.Distance(cart.Transform.Position, track.EvaluatePosition(cart.Position)) < 1e-3f);

        // Level scripts wait for a cart to pass a mark: a slower cart gets there later.
        cart.Speed = 2.5f;
        float mark = cart.Position + 10f, reached = -1f;
        for (int f = 1; f <= 600 && reached < 0f; f++)
        {
            rt.Frame(1 / 60f);
            if (cart.Position > mark) reached = f / 60f;
        }
        // 10 units at 2.5 a second take 4 s; the loop gives up after 600 frames, or 10 s.
        Assert.Equal(4f, reached, 1);
    }

    [Fact]
    public void SignalsFireInOrderAtTimeScale12AndTheRunEnds()
    {
        var board = GameObject.Find("Signal Board")!.GetComponent<SignalBoard>()!;
        Time.TimeScale = 12f;
        Run(0.45f); // 5.4 s of timeline
        Assert.Equal([0, 1, 2, 3], board.Lit);
        Assert.Equal(1, board.Stops);
        // Six frames at scale 12 add 1.2 s of timeline time.
        Run(0.1f); // the replay a second later (scaled) starts over
        Assert.Equal(PlayState.Playing, board.GetComponent<TimelinePlayer>()!.State);
    }
}
