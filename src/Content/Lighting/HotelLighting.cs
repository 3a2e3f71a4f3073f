using Content.Scenes;
using Packages.Lighting;

namespace Content.Lighting;

/// <summary>
/// The hotel's scenario: lamp-lit rooms, brighter and more neutral by day, warmer and dimmer at night. Its
/// keyframes sit where the city's do, so the same cycle reads the same time of day in both.
/// </summary>
public static class HotelLighting
{
    public const string ScenarioName = "Lighting/" + HotelScene.Name;

    /// <summary>Warm light bulbs; the scenario tints them through the day.</summary>
    public static readonly Color LampColor = new(1f, 0.82f, 0.6f);

    [ContentRegistration]
    static void Register() => Resources.Register(ScenarioName, MakeScenario);

    public static LightingScenario Scenario => Resources.Load<LightingScenario>(ScenarioName)!;

    static LightingScenario MakeScenario()
    {
        var s = new LightingScenario(HotelScene.Name) { Fog = false };
        foreach (var at in new[] { 0f, 0.45f, 0.9f, 1f }) s.Add(Night(at));
        foreach (var at in new[] { 0.6f, 0.8f }) s.Add(Day(at));
        return s;
    }

    static LightingKeyframe Night(float at) => new(at)
    {
        AmbientSky = new(0.2f, 0.16f, 0.13f), AmbientEquator = new(0.16f, 0.12f, 0.1f), AmbientGround = new(0.08f, 0.06f, 0.05f),
        SkyTint = new(0.02f, 0.03f, 0.08f), SkyHorizon = new(0.08f, 0.1f, 0.18f),
        LightTint = new(1f, 0.85f, 0.7f),
    };

    static LightingKeyframe Day(float at) => new(at)
    {
        AmbientSky = new(0.42f, 0.4f, 0.38f), AmbientEquator = new(0.34f, 0.31f, 0.28f), AmbientGround = new(0.16f, 0.14f, 0.12f),
        SkyTint = new(0.3f, 0.5f, 0.9f), SkyHorizon = new(0.75f, 0.85f, 0.95f),
        LightTint = new(1f, 1f, 0.95f),
    };
}
