using Content.City;

namespace Content.Scenes;

/// <summary>The city as a lighting scene: the night city the world loads beside "Gameplay".</summary>
public static class CityScene
{
    public const string Name = "scene_night ANdroid Night 1";

    static CityLayout? layout;
    static NavMeshData? navigation;

    /// <summary>The one city plan of the game, made once.</summary>
    public static CityLayout Layout => layout ??= new CityLayout();

    /// <summary>The city's walkable ground, built once (it takes a moment).</summary>
    public static NavMeshData Navigation => navigation ??= CityNavigation.Build(Layout);

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, 3, Build);

    static void Build(Scene scene)
    {
        var city = CityBuilder.Build(Layout);
        var lighting = Lighting.CityLighting.AddTo(city.Transform);
        CityNight.Light(city.Transform, lighting.GetComponentInChildren<DayNightController>());
        Map.CityMap.AddLayer(city.Transform);
        var nav = new GameObject("City NavMesh", city.Transform);
        nav.AddComponent<NavMeshSurface>().Data = Navigation;
        Enemies.StreetLife.Place(city.Transform, Layout);
        Traffic.CityTraffic.Place(city.Transform, Layout);
        Garage.GarageContent.AddToCity(city.Transform, Layout);
        // Started alone, the city brings a camera to fly through it; beside the world it gives way.
        PreviewCamera.Add("City Preview Camera", city.Transform, Layout.SpawnPoint + new Vector3(-6f, 14f, -18f), Layout.SpawnPoint + new Vector3(20f, 8f, 40f));
    }
}
