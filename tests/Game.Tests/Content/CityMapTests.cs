using Content.City;
using Content.Map;

namespace Game.Tests.Content;

public sealed class CityMapTests
{
    static readonly CityLayout City = new();

    [Theory]
    [InlineData(0, 0, 7, 7)]
    [InlineData(3, 0, 2, 6)]
    [InlineData(6, 5, 1, 1)]
    public void A_route_between_two_buildings_runs_on_the_roads_the_shortest_way(int fromCol, int fromRow, int toCol, int toRow)
    {
        var roads = CityMap.BuildRoads(City);
        var a = InBlock(fromCol, fromRow, 0);
        var b = InBlock(toCol, toRow, 1);
        var route = new List<Vector3>();
        Assert.True(roads.FindRoute(a, b, route));
        Assert.Equal(a, route[0]);
        Assert.Equal(b, route[^1]);

        // Everything between leaving the start and reaching the end lies on a road.
        var strips = City.Roads().ToList();
        for (int i = 1; i + 2 < route.Count; i++)
            for (int k = 0; k <= 10; k++)
            {
                var p = Vector3.Lerp(route[i], route[i + 1], k / 10f);
                Assert.True(strips.Any(r => r.Contains(p.X, p.Z)), $"({p.X:F1}, {p.Z:F1}) is off the roads");
            }

        // Between blocks of other rows and columns the shortest way on the grid is as long as the distance along both axes.
        float along = 0f;
        for (int i = 1; i + 2 < route.Count; i++) along += Vector3.Distance(route[i], route[i + 1]);
        var enter = route[1];
        var leave = route[^2];
        Assert.Equal(MathF.Abs(enter.X - leave.X) + MathF.Abs(enter.Z - leave.Z), along, 1);
    }

    /// <summary>The centre of a building of a block (the block's centre for a plaza).</summary>
    static Vector3 InBlock(int col, int row, int lot)
    {
        var block = City.BlockList.Single(k => k.Col == col && k.Row == row);
        var inside = City.Buildings.Where(x => block.Area.Contains(x.Footprint.X, x.Footprint.Z)).ToList();
        if (inside.Count == 0) return new Vector3(block.Area.X, 0f, block.Area.Z);
        var f = inside[lot % inside.Count].Footprint;
        return new Vector3(f.X, 0f, f.Z);
    }
}
