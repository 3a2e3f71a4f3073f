using Content.Scenes;

namespace Content;

/// <summary>What the engine is told about this game: its name, start scene, folders, and the dissolve's material property.</summary>
public static class TarvoApp
{
    public static readonly AppIdentity Identity = new(
        Title: "Tarvo", StartScene: MainMenuScene.Name, FolderName: "tarvo", DataDirVariable: "TARVO_DATA_DIR");

    [ContentRegistration]
    static void Register() => Material.DissolveProperty = BruteSwap.DissolveProperty;
}
