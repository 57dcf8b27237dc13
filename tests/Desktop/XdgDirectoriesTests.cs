/*
 * Checks the folders and files XdgDirectories derives from environment variables. Each test hands
 * it a lookup function in place of the real environment, so no variable of the machine is read or
 * changed. The paths are only compared as text, so none of them has to exist.
 */
using Bettascape.Desktop;
using Xunit;

namespace Bettascape.Tests.Desktop;

public sealed class XdgDirectoriesTests
{
    /// <summary>
    /// The "~" in the expected paths is a shorthand of these tests, replaced by this folder before
    /// comparing.
    /// </summary>
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// Only an absolute path is taken from a variable: null, an empty string, "data" and "./cache"
    /// all lead to the default.
    /// </summary>
    public static TheoryData<string, string?, string> Bases => new()
    {
        { "XDG_CONFIG_HOME", "/srv/config", "/srv/config" },
        { "XDG_CONFIG_HOME", null, "~/.config" },
        { "XDG_CONFIG_HOME", "", "~/.config" },
        { "XDG_CONFIG_HOME", "relative/config", "~/.config" },
        { "XDG_DATA_HOME", "/srv/data", "/srv/data" },
        { "XDG_DATA_HOME", "data", "~/.local/share" },
        { "XDG_STATE_HOME", "/tmp/some-state", "/tmp/some-state" },
        { "XDG_STATE_HOME", null, "~/.local/state" },
        { "XDG_CACHE_HOME", "/var/cache/u", "/var/cache/u" },
        { "XDG_CACHE_HOME", "./cache", "~/.cache" },
    };

    [Theory]
    [MemberData(nameof(Bases))]
    public void A_base_folder_is_the_variable_when_absolute_else_the_default_under_home(string variable, string? value, string expected)
    {
        // Answers for the tested variable alone, so a property that read the wrong one would get
        // null and return its default.
        var xdg = new XdgDirectories(name => name == variable ? value : null);
        string found = variable switch
        {
            "XDG_CONFIG_HOME" => xdg.ConfigHome,
            "XDG_DATA_HOME" => xdg.DataHome,
            "XDG_STATE_HOME" => xdg.StateHome,
            _ => xdg.CacheHome,
        };
        Assert.Equal(expected.Replace("~", Home, StringComparison.Ordinal), found);
    }

    [Theory]
    [InlineData("/run/user/1000", "/run/user/1000")]
    [InlineData("run/user", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_runtime_folder_has_no_default(string? value, string? expected)
    {
        // Unset, empty and relative values all give null, so a caller has to bring its own
        // fallback, as the choice of the lock folder does.
        Assert.Equal(expected, new XdgDirectories(name => name == "XDG_RUNTIME_DIR" ? value : null).RuntimeDirectory);
    }

    [Theory]
    [InlineData("/tmp/some-state", "/tmp/some-state/bettascape/bettascape.log")]
    [InlineData(null, "~/.local/state/bettascape/bettascape.log")]
    [InlineData("relative/state", "~/.local/state/bettascape/bettascape.log")]
    public void The_log_is_under_the_state_folder(string? xdgStateHome, string expected)
    {
        var xdg = new XdgDirectories(name => name == "XDG_STATE_HOME" ? xdgStateHome : null);
        Assert.Equal(expected.Replace("~", Home, StringComparison.Ordinal), xdg.LogFile);
    }

    [Fact]
    public void The_settings_file_is_under_the_config_folder()
    {
        Assert.Equal("/c/bettascape/preferences.json", new XdgDirectories(name => name == "XDG_CONFIG_HOME" ? "/c" : null).PreferencesFile);
    }
}
