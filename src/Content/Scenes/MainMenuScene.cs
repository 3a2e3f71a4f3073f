namespace Content.Scenes;

/// <summary>The scene the game starts in. A title card until the menu itself is built.</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, 0, Build);

    static void Build(Scene scene)
    {
        new GameObject("Main Menu");
    }
}
