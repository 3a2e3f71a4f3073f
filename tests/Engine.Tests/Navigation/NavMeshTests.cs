/*
 * Checks navigation meshes built from rectangles, holes, a sloped polygon, rooms with a door and
 * city blocks, against numbers that can be worked out by hand from the layout. The tests build
 * data with one of three builders, register it through NavMesh.AddNavMeshData, and then query it
 * with CalculatePath, SamplePosition or Raycast. Registration and queries go through static
 * members, so nothing in a test passes the mesh along. Both classes belong to the "Runtime"
 * collection, which keeps xUnit from running them at the same time as other tests that use it.
 */
namespace Engine.Tests.Navigation;

[Collection("Runtime")]
public sealed class NavMeshTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case gets its own
    /// runtime here and Dispose ends it afterwards.
    /// </summary>
    readonly Runtime rt = new(headless: true);

    public void Dispose() => rt.Dispose();

    /// <summary>Two 10 x 10 rooms side by side (x 0..10 and 10..20), a 2 wide door at z = 8.</summary>
    static void TwoRooms()
    {
        // The radius keeps paths 0.4 away from walls: the shared wall at x = 10 becomes the edges
        // 9.6 and 10.4, and the doorway, 7..9 wide open, shrinks to 7.4..8.6. The expected corners
        // and hits below rest on these numbers.
        var b = new RoomNavBuilder { AgentRadius = 0.4f };
        int a = b.AddRoom(new Vector2(0, 0), new Vector2(10, 10));
        int c = b.AddRoom(new Vector2(10, 0), new Vector2(20, 10));
        b.AddDoor(a, c, 8f, 2f);
        NavMesh.AddNavMeshData(b.Build());
    }

    [Fact]
    public void PathThroughADoorBendsAtItsJambs()
    {
        TwoRooms();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 1), new Vector3(18, 0, 1), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var c = path.Corners;
        // Start, one turn on each side of the wall, goal.
        Assert.Equal(4, c.Count);
        Assert.Equal(new Vector3(2, 0, 1), c[0]);
        Assert.Equal(new Vector3(18, 0, 1), c[^1]);
        // Both turns hug the lower jamb of the door, narrowed by the agent radius.
        Assert.Equal(9.6f, c[1].X, 2);
        Assert.Equal(7.4f, c[1].Z, 1);
        Assert.Equal(10.4f, c[2].X, 2);
        Assert.Equal(7.4f, c[2].Z, 1);

        // Straight through the doorway: no turn at all.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 8), new Vector3(18, 0, 8), path));
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void GoalInAHoleGivesAPartialPathToTheNearestPoint()
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(new Vector2(0, 0), new Vector2(40, 40));
        b.AddHoleRectangle(new Vector2(10, 10), new Vector2(20, 30)); // a building
        NavMesh.AddNavMeshData(b.Build());
        var path = new NavMeshPath();
        // The goal is 2 from the west wall, 8 from the east wall and 10 from the other two, so the
        // path ends at (10, 20) although the start lies to the east. A partial path still returns
        // true; the status tells the two apart.
        Assert.True(NavMesh.CalculatePath(new Vector3(30, 0, 20), new Vector3(12, 0, 20), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        Assert.Equal(10f, end.X, 2); // the wall of the footprint nearest the goal
        Assert.Equal(20f, end.Z, 2);
        Assert.True(path.CornerCount >= 3, "it walks around the building");

        // The point is 5 from both the west and the east wall. A search of 4 finds nothing and one
        // of 6 succeeds; just the distance is checked, because either wall is an equally good
        // answer.
        Assert.False(NavMesh.SamplePosition(new Vector3(15, 0, 20), out _, 4f));
        Assert.True(NavMesh.SamplePosition(new Vector3(15, 0, 20), out var hit, 6f));
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(15f, 0f, 20f)]  // inside the building
    [InlineData(-5f, 0f, 5f)]   // beside the mesh
    [InlineData(5f, 9f, 5f)]    // far above it
    public void StartOffTheMeshGivesNoPath(float x, float y, float z)
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(new Vector2(0, 0), new Vector2(40, 40));
        b.AddHoleRectangle(new Vector2(10, 10), new Vector2(20, 30));
        NavMesh.AddNavMeshData(b.Build());
        var path = new NavMeshPath();
        // The goal is on walkable ground in all three rows, so the start alone decides the
        // failure.
        Assert.False(NavMesh.CalculatePath(new Vector3(x, y, z), new Vector3(35, 0, 35), path));
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(NavPathStatus.Invalid, path.Status);
    }

    [Fact]
    public void SeparateIslandsGivePartialPathsAndHeightsFollowThePieces()
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(new Vector2(0, 0), new Vector2(10, 10));
        // Rises 2 over 10 units of x and shares the edge x = 10 with the first rectangle, which
        // lets a path climb it. The next rectangle is level with its top but starts 10 units
        // further on.
        b.AddPolygon([new(10, 0, 0), new(10, 0, 10), new(20, 2, 10), new(20, 2, 0)]); // a ramp
        b.AddRectangle(new Vector2(30, 0), new Vector2(40, 10), 2f); // out of reach
        NavMesh.AddNavMeshData(b.Build());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 5), new Vector3(35, 2, 5), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(new Vector3(20, 2, 5), path.Corners[^1]);
        Assert.True(NavMesh.SamplePosition(new Vector3(15, 3, 5), out var hit, 3f));
        // The height comes from the ramp straight below the query, 2 * 5 / 10 = 1. The nearest
        // ramp point in space lies a little higher up the slope, at about 1.08.
        Assert.Equal(1f, hit.Position.Y, 3);
    }

    [Fact]
    public void RaycastStopsAtWallsAndPassesDoors()
    {
        TwoRooms();
        // True means the ray was stopped. At z = 2 it misses the doorway and ends at the first
        // room's edge, with the normal facing back along it.
        Assert.True(NavMesh.Raycast(new Vector3(2, 0, 2), new Vector3(18, 0, 2), out var hit));
        Assert.Equal(9.6f, hit.Position.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // This ray crosses x = 10 at z = 8.1, inside the 7.4..8.6 opening. The result is false and
        // the hit then holds the end of the ray.
        Assert.False(NavMesh.Raycast(new Vector3(2, 0, 8), new Vector3(18, 0, 8.2f), out hit));
        Assert.Equal(18f, hit.Position.X, 3);
    }

    [Fact]
    public void CityBlocksConnectAcrossTJunctions()
    {
        // A long road with two pavement strips touching it along part of its length.
        var b = new NavMeshBuilder { MaxPieceSize = 16f };
        b.AddRectangle(new Vector2(0, 0), new Vector2(100, 8));
        b.AddRectangle(new Vector2(20, 8), new Vector2(30, 20));
        b.AddRectangle(new Vector2(60, 8), new Vector2(70, 20));
        var data = b.Build();
        Assert.Equal(100 * 8 + 2 * 10 * 12, data.Area, 1);
        NavMesh.AddNavMeshData(data);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(25, 0, 19), new Vector3(65, 0, 19), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Start, the strip corners near (30, 8) and (60, 8), goal. A failure prints the corners,
        // which a plain count comparison would not show.
        Assert.True(4 == path.CornerCount, string.Join(" ", path.Corners));
    }
}

[Collection("Runtime")]
public sealed class CityNavTests : IDisposable
{
    readonly Runtime rt = new(headless: true);

    public void Dispose() => rt.Dispose();

    [Fact]
    public void CityBlocksRoadsAndBuildingsMakeOneWalkableGround()
    {
        var city = new Content.City.CityNavBuilder { BlocksX = 3, BlocksZ = 2, BlockSize = 30f, RoadWidth = 8f, AgentRadius = 0f };
        // A building filling block (1, 0) except a 2 m pavement around it.
        var b = city.BlockMin(1, 0);
        city.AddBuilding(b + new Vector2(2, 2), b + new Vector2(28, 28));
        var data = city.Build();
        // The building covers 2..28 of the block in both directions, so 26 * 26 = 676 is missing
        // from the full area.
        Assert.Equal(city.Width * city.Depth - 26f * 26f, data.Area, 0);
        NavMesh.AddNavMeshData(data);

        // From the pavement of block (0, 0) to that of block (2, 0): over the road, round the building.
        var from = new Vector3(city.BlockMin(0, 0).X + 15f, 0.15f, city.BlockMin(0, 0).Y + 15f);
        var to = new Vector3(city.BlockMin(2, 0).X + 15f, 0.15f, city.BlockMin(2, 0).Y + 15f);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.CornerCount >= 4, "it bends round the building");
        // The building reaches 13 m to either side of the line between the block centres, so some
        // detour is needed; this bounds it.
        Assert.True(path.Length < Vector3.Distance(from, to) + 12f);
        // Roads sit below the kerb.
        Assert.True(NavMesh.SamplePosition(new Vector3(4f, 1f, 4f), out var hit, 2f));
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.True(NavMesh.SamplePosition(from + Vector3.UnitY, out hit, 2f));
        Assert.Equal(0.15f, hit.Position.Y, 3);
    }
}
