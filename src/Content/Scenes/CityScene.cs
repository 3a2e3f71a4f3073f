using Content.City;

namespace Content.Scenes;

/// <summary>The city as a lighting scene: the night city the world loads beside "Gameplay".</summary>
public static class CityScene
{
    public const string Name = "scene_night ANdroid Night 1";

    static CityLayout? layout;

    /// <summary>The one city plan of the game, made once.</summary>
    public static CityLayout Layout => layout ??= new CityLayout();

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, 3, Build);

    static void Build(Scene scene) => CityBuilder.Build(Layout);
}
