namespace Engine;

/// <summary>Where the app keeps its device stores and logs on this machine.</summary>
public static class StorePaths
{
    const string AppFolder = "tarvo";

    /// <summary>
    /// The data directory: the <c>--data-dir</c> value when given, else <c>TARVO_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/tarvo</c> (<c>~/.local/share/tarvo</c> when that is unset).
    /// </summary>
    public static string Resolve(string? flag) => Resolve(flag, Environment.GetEnvironmentVariable);

    /// <summary>The log directory: <c>$XDG_STATE_HOME/tarvo</c> (<c>~/.local/state/tarvo</c> when that is unset).</summary>
    public static string LogDirectory() => LogDirectory(Environment.GetEnvironmentVariable);

    internal static string Resolve(string? flag, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var fromEnv = env("TARVO_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        return Path.Combine(XdgBase(env, "XDG_DATA_HOME", ".local/share"), AppFolder);
    }

    internal static string LogDirectory(Func<string, string?> env)
        => Path.Combine(XdgBase(env, "XDG_STATE_HOME", ".local/state"), AppFolder);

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
