using Engine.Raylib;

namespace Engine.Tests.Rendering;

[Collection("Runtime")]
public class LightTests
{
    [Fact]
    public void Each_spot_of_ground_keeps_the_lights_that_shine_strongest_on_it()
    {
        var grid = new LightGrid();
        // The middle of a cell.
        var spot = new Vector3(4, 0, 4);
        grid.Begin(spot, lightsPerCell: 4);
        // Six lamps of one strength at 1..6 m from the spot (given far first), one bright lamp farther out,
        // one whose light stops short of the spot.
        var ids = new int[8];
        for (int i = 0; i < 6; i++) ids[i] = grid.Add(spot + new Vector3(6 - i, 3, 0), 12f, 1f);
        ids[6] = grid.Add(spot + new Vector3(0, 3, 8), 12f, 6f);
        ids[7] = grid.Add(spot + new Vector3(0, 3, -5), 4f, 10f);
        Span<int> at = stackalloc int[4];
        int n = grid.LightsAt(spot, at);
        Assert.Equal(4, n);
        // The bright one first, then the three nearest of the six.
        Assert.Equal([ids[6], ids[5], ids[4], ids[3]], at.ToArray());

        // A cell takes only as many as it is allowed; a lamp beyond the grid takes no number.
        grid.Begin(spot, lightsPerCell: 1);
        int near = grid.Add(spot + new Vector3(1, 3, 0), 12f, 1f);
        grid.Add(spot + new Vector3(2, 3, 0), 12f, 1f);
        Assert.Equal(1, grid.LightsAt(spot, at));
        Assert.Equal(near, at[0]);
        Assert.Equal(-1, grid.Add(spot + new Vector3(2000, 0, 0), 12f, 1f));
    }

    [DisplayFact]
    public void A_lamp_lights_the_ground_under_it_and_not_the_ground_beyond_its_reach()
    {
        using var w = new PixelWorld();
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = new Color(0.02f, 0.02f, 0.02f);
        // Looking down on a grey floor; one lamp over its far (+z) half, right (+x) of centre.
        w.Camera.Transform.SetPositionAndRotation(new Vector3(0, 20, 0), Quat.Euler(90, 0, 0));
        var floor = Primitives.Create(PrimitiveType.Plane, "Floor", new Color(0.6f, 0.6f, 0.6f));
        floor.Transform.LocalScale = new Vector3(4, 1, 4);
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(6, 2, 6);
        var l = lamp.AddComponent<Light>();
        l.Range = 5f;
        l.Intensity = 2f;
        w.Draw();
        // Seen from above with +z up the screen: the lamp lies up and to the right; the view is 23.1 m high at the floor.
        const float viewHeight = 20f * 1.1547f, viewWidth = viewHeight * PixelWorld.Width / PixelWorld.Height;
        var lit = w.Pixel(0.5f + 6f / viewWidth, 0.5f - 6f / viewHeight);
        var dark = w.Pixel(0.5f - 6f / viewWidth, 0.5f + 6f / viewHeight);
        Assert.True(lit.R > 0.4f, $"under the lamp {lit}");
        Assert.True(dark.R < 0.05f, $"beyond its reach {dark}");
        Assert.Equal(1, w.Stats.Lights);
    }
}
