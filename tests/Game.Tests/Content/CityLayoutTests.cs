/*
 * Checks the generated city at two levels: the layout data on its own, and the navigation mesh
 * built from it. The layout tests share one static CityLayout that they only read, and the seed
 * test builds two more to compare with it. The navigation test makes its own layout inside a
 * TestWorld and has to register the built mesh with NavMesh before it samples a point or asks for
 * a path.
 */
using Content.City;

namespace Game.Tests.Content;

public sealed class CityLayoutTests
{
    static readonly CityLayout City = new();

    [Fact]
    public void The_city_is_a_grid_of_blocks_with_towers_above_the_swing_limit()
    {
        Assert.True(City.Blocks >= 8);
        Assert.Equal(City.Blocks * City.Blocks, City.BlockList.Count);
        Assert.Contains(City.BlockList, b => b.Kind == BlockKind.Plaza);
        Assert.True(City.Tallest.Height > 258f);
        Assert.True(City.Buildings.Count(b => b.Height > 258f) >= 2);
        Assert.Contains(City.Buildings, b => b.Height < 15f);
    }

    [Fact]
    public void Buildings_stand_inside_their_blocks_off_the_sidewalk_and_the_spawn_is_clear()
    {
        foreach (var b in City.Buildings)
        {
            var f = b.Footprint;
            // Single throws unless exactly one block contains the point, so a building outside the
            // blocks or in two of them fails here.
            var block = City.BlockList.Single(k => k.Area.Contains(f.X, f.Z));
            // The 1e-3 lets a wall standing exactly on the sidewalk's inner edge pass despite
            // float rounding.
            Assert.True(f.MinX >= block.Area.MinX + City.SidewalkWidth - 1e-3f && f.MaxX <= block.Area.MaxX - City.SidewalkWidth + 1e-3f);
            Assert.True(f.MinZ >= block.Area.MinZ + City.SidewalkWidth - 1e-3f && f.MaxZ <= block.Area.MaxZ - City.SidewalkWidth + 1e-3f);
        }
        var s = City.SpawnPoint;
        Assert.DoesNotContain(City.Buildings, b => b.Footprint.Contains(s.X, s.Z));
        Assert.True(City.WaterfrontZ < -City.HalfExtent);
    }

    [Fact]
    public void The_same_seed_gives_the_same_city()
    {
        var again = new CityLayout();
        // The lists are compared element by element, so the order of the buildings has to repeat
        // too.
        Assert.Equal(City.Buildings, again.Buildings);
        Assert.NotEqual(City.Buildings, new CityLayout(seed: 7).Buildings);
    }
}

[Collection("Runtime")]
public sealed class CityNavigationTests
{
    [Fact]
    public void Paths_run_round_buildings_between_far_corners_of_the_city()
    {
        using var w = new TestWorld(persistent: false);
        var city = new CityLayout();
        var data = CityNavigation.Build(city);
        NavMesh.AddNavMeshData(data);
        var tower = city.Tallest.Footprint;
        // A hit within 0.5 of this point would mean walkable mesh inside the tower.
        Assert.False(NavMesh.SamplePosition(new Vector3(tower.X, 0.2f, tower.Z), out _, 0.5f));
        var path = new NavMeshPath();
        var from = new Vector3(-city.HalfExtent + 2f, 0f, -city.HalfExtent + 2f);
        var to = new Vector3(city.HalfExtent - 2f, 0f, city.HalfExtent - 2f);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        foreach (var c in path.Corners)
            Assert.DoesNotContain(city.Buildings, b => b.Footprint.Contains(c.X, c.Z));
    }
}
