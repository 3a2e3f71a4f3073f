namespace Engine;

/// <summary>
/// What the engine needs to know of the game it runs: the window title, the scene a run starts in, the folder its
/// saves and logs live in, and the environment variable that may point the saves elsewhere.
/// </summary>
/// <param name="Title">Window title.</param>
/// <param name="StartScene">Scene a run starts in when no other is asked for.</param>
/// <param name="FolderName">Folder under the user's data and state directories.</param>
/// <param name="DataDirVariable">Environment variable naming the data directory (before the default one).</param>
public sealed record AppIdentity(string Title, string StartScene, string FolderName, string DataDirVariable);
