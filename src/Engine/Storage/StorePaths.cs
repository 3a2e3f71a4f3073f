namespace Engine;

/// <summary>Where the app keeps its device stores and logs on this machine.</summary>
public static class StorePaths
{
    /// <summary>
    /// The data directory: the <c>--data-dir</c> value when given, else the game's data directory variable, else
    /// <c>$XDG_DATA_HOME/</c> plus the game's folder (<c>~/.local/share/</c> plus the folder when that is unset).
    /// </summary>
    public static string Resolve(string? flag, AppIdentity app) => Resolve(flag, app, Environment.GetEnvironmentVariable);

    /// <summary>The log directory: <c>$XDG_STATE_HOME/</c> plus the game's folder (<c>~/.local/state/...</c> when unset).</summary>
    public static string LogDirectory(AppIdentity app) => LogDirectory(app, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? flag, AppIdentity app, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var fromEnv = env(app.DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        return Path.Combine(XdgBase(env, "XDG_DATA_HOME", ".local/share"), app.FolderName);
    }

    internal static string LogDirectory(AppIdentity app, Func<string, string?> env)
        => Path.Combine(XdgBase(env, "XDG_STATE_HOME", ".local/state"), app.FolderName);

    static string XdgBase(Func<string, string?> env, string variable, string underHome)
    {
        // Relative values are to be ignored, the same as unset.
        var v = env(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, underHome);
    }
}
