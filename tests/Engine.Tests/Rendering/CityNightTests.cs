/*
 * Checks how night falls on the city: first the NightAmount curve as plain numbers, then a drawn
 * building whose window glow is measured from screenshots. LitShare turns a picture into one
 * share, which the test compares between night and noon.
 */
using Content.City;

namespace Engine.Tests.Rendering;

[Collection("Runtime")]
public class CityNightTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.24f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.74f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Lamps_come_on_at_dusk_and_go_off_at_dawn(float timeOfDay, float night)
        => Assert.Equal(night, CityNight.NightAmount(timeOfDay), 2);

    /// <summary>Share of sampled pixels that glow warm: a lit window.</summary>
    static float LitShare(PixelWorld w)
    {
        int lit = 0, n = 0;
        for (float y = 0.05f; y < 1f; y += 0.05f)
            for (float x = 0.05f; x < 1f; x += 0.05f)
            {
                var c = w.Pixel(x, y);
                // The grey wall has R - B of about -0.02, so it cannot pass as warm however bright
                // it is.
                if (c.R > 0.45f && c.R - c.B > 0.2f) lit++;
                n++;
            }
        return lit / (float)n;
    }

    [DisplayFact]
    public void A_building_shows_lit_windows_at_night_and_none_by_day()
    {
        using var w = new PixelWorld();
        // The front face is 15 units from the camera, where the view is about 23.1 by 17.3, so the
        // wall fills the picture.
        var wall = Primitives.Place(PrimitiveType.Cube, null, "Building", new Color(0.5f, 0.5f, 0.52f), new Vector3(0, 0, 12), new Vector3(24, 30, 4));
        Facades.Dress(wall, new Color(0.5f, 0.5f, 0.52f));
        var dayNight = new GameObject("Sky Lights").AddComponent<DayNightController>();
        var night = CityNight.Light(new GameObject("City").Transform, dayNight);

        dayNight.mls_b_currentTimeOfDay = 0.02f;
        w.Draw();
        // Must be read before the next Draw, which saves over the same picture.
        float atNight = LitShare(w);
        dayNight.mls_b_currentTimeOfDay = 0.5f;
        w.Draw();
        float byDay = LitShare(w);

        Assert.Equal(0f, night.night);
        Assert.Equal(0f, byDay);
        // About half the windows are lit, and the panes are about a third of the wall.
        Assert.InRange(atNight, 0.05f, 0.4f);
    }
}
