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
            var block = City.BlockList.Single(k => k.Area.Contains(f.X, f.Z));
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
        Assert.Equal(City.Buildings, again.Buildings);
        Assert.NotEqual(City.Buildings, new CityLayout(seed: 7).Buildings);
    }
}
