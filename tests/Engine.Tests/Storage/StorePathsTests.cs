/*
 * Checks which directories StorePaths picks for data and logs. Env stands in for the real
 * environment with a lookup function, so the chosen order can be tested without touching the
 * variables of the process.
 */
namespace Engine.Tests.Storage;

public sealed class StorePathsTests
{
    static readonly AppIdentity App = new("Game", "Start", "tarvo", "TARVO_DATA_DIR");

    /// <summary>
    /// A null argument plays an unset variable. Home has a default because the fallback paths are
    /// built on it.
    /// </summary>
    static Func<string, string?> Env(string? dataDir, string? xdgData, string? xdgState, string? home = "/home/ann")
        => name => name switch
        {
            "TARVO_DATA_DIR" => dataDir,
            "XDG_DATA_HOME" => xdgData,
            "XDG_STATE_HOME" => xdgState,
            "HOME" => home,
            _ => null,
        };

    /// <summary>
    /// An empty flag or variable counts as not given, so the third row falls through to XDG. A
    /// relative XDG value is passed over for the home default.
    /// </summary>
    [Theory]
    [InlineData("/flag/dir", "/env/dir", "/xdg", "/flag/dir")]
    [InlineData(null, "/env/dir", "/xdg", "/env/dir")]
    [InlineData("", "", "/xdg", "/xdg/tarvo")]
    [InlineData(null, null, null, "/home/ann/.local/share/tarvo")]
    [InlineData(null, null, "relative/xdg", "/home/ann/.local/share/tarvo")]
    public void DataDirectoryFollowsFlagThenEnvironmentThenXdg(string? flag, string? dataDir, string? xdgData, string expected)
        => Assert.Equal(expected, StorePaths.Resolve(flag, App, Env(dataDir, xdgData, null)));

    [Fact]
    public void RelativeChoicesBecomeAbsolute()
    {
        Assert.Equal(Path.GetFullPath("saves"), StorePaths.Resolve("saves", App, Env(null, null, null)));
        Assert.Equal(Path.GetFullPath("env saves"), StorePaths.Resolve(null, App, Env("env saves", null, null)));
    }

    [Theory]
    [InlineData("/state", "/state/tarvo")]
    [InlineData(null, "/home/ann/.local/state/tarvo")]
    [InlineData("", "/home/ann/.local/state/tarvo")]
    public void LogDirectoryFollowsXdgState(string? xdgState, string expected)
        => Assert.Equal(expected, StorePaths.LogDirectory(App, Env(null, null, xdgState)));
}
