using Content.City;
using Content.Scenes;

namespace Content.Traffic;

/// <summary>
/// A test ground for the traffic: a town of three by three blocks with the city's roads, signals and vehicles, the
/// camera above its middle junction (fly it with WASD and the right mouse button).
/// </summary>
public static class TrafficSandbox
{
    public const string Name = "Sandbox.Traffic";

    /// <summary>The town's plan.</summary>
    public static CityLayout Layout => layout ??= new CityLayout(seed: 7, blocks: 3);
    static CityLayout? layout;

    /// <summary>The junction the camera looks at.</summary>
    public static Vector3 Junction
    {
        get
        {
            var l = Layout;
            float line = -l.HalfExtent + l.RoadWidth * 0.5f + l.Pitch;
            return new Vector3(line, 0f, line);
        }
    }

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    static void Build(Scene scene)
    {
        var town = CityBuilder.Build(Layout);
        SandboxSun.Add(town.Transform);
        var spawner = CityTraffic.Place(town.Transform, Layout);
        spawner.Amount = 16;
        PreviewCamera.Add("Traffic Camera", town.Transform, Junction + new Vector3(2f, 22f, -34f), Junction + new Vector3(0f, 0f, 6f));
    }
}
