using Bettascape.Host.Preferences;
using Xunit;

namespace Bettascape.Tests.Host;

/// <summary>
/// Every writer of a settings file shares its lock and set order, whatever runtime or cache
/// folder its environment names: the lock lives beside the file, unless others may write there.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PreferenceLockPlaceTests : IDisposable
{
    private readonly StoreDirectory _d = new();

    public void Dispose() => _d.Dispose();

    // A writer as another session would start it: its own runtime and cache folders, or none.
    private PreferenceStore Writer(string? runtime, string? cache) => new(_d.FilePath, _d.Log, name => name switch
    {
        "XDG_RUNTIME_DIR" => runtime is null ? null : Directory.CreateDirectory(Path.Combine(_d.Root, runtime)).FullName,
        "XDG_CACHE_HOME" => cache is null ? null : Path.Combine(_d.Root, cache),
        "HOME" => _d.Root,
        _ => null,
    });

    [Theory]
    [InlineData("run-a", "run-b", null, null)] // another runtime folder
    [InlineData("run-a", null, null, null)] // none at all (a login over ssh, a cron job)
    [InlineData(null, null, "cache-a", "cache-b")] // no runtime folder and other caches
    public void Writers_of_other_environments_share_the_lock_and_the_set_order(string? runtimeA, string? runtimeB, string? cacheA, string? cacheB)
    {
        var wallpaper = Writer(runtimeA, cacheA);
        var command = Writer(runtimeB, cacheB);
        Assert.Equal(wallpaper.LockPath, command.LockPath);
        wallpaper.SetInt("colour", 7);
        command.SetString("theme", "1");
        // A set that changes nothing, through the other writer: still the newest word on its key.
        wallpaper.SetInt("colour", 7);
        long colour = 0, theme = 0;
        command.Edit(e => (colour, theme) = (e.SetAt("colour"), e.SetAt("theme")));
        Assert.True(colour > theme, $"colour {colour}, theme {theme}");
        Assert.Equal([StoreDirectory.LockName, "preferences.json"], Directory.GetFiles(_d.Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(_d.Root, "preferences-*.lock", SearchOption.AllDirectories));
    }

    [Fact]
    public void Writers_of_other_environments_lose_no_update()
    {
        CountingWriters.AssertNoneLost(100, _d.OpenGiven(), Writer("run-a", null), Writer(null, "cache-b"));
    }

    [Fact]
    public void In_a_folder_others_may_write_in_the_lock_goes_to_the_users_own_runtime_folder()
    {
        var shared = Directory.CreateDirectory(Path.Combine(_d.Root, "shared")).FullName;
        File.SetUnixFileMode(shared, (UnixFileMode)0x3FF); // 1777, as /tmp
        var runtime = Directory.CreateDirectory(Path.Combine(_d.Root, "run")).FullName;
        var store = new PreferenceStore(Path.Combine(shared, "p.json"), _d.Log, name => name == "XDG_RUNTIME_DIR" ? runtime : null);
        store.SetInt("a", 1);
        Assert.StartsWith(Path.Combine(runtime, "bettascape") + "/", store.LockPath, StringComparison.Ordinal);
        Assert.True(File.Exists(store.LockPath));
        Assert.Equal(["p.json"], Directory.GetFiles(shared).Select(Path.GetFileName));
    }

    [Fact]
    public void A_lock_that_is_a_link_is_refused_and_what_it_leads_to_is_left_alone()
    {
        var elsewhere = Path.Combine(_d.Root, "notes.txt");
        File.WriteAllText(elsewhere, "mine");
        File.CreateSymbolicLink(Path.Combine(_d.Dir, StoreDirectory.LockName), elsewhere);
        var e = Assert.Throws<PreferenceFileException>(() => _d.OpenGiven().SetInt("a", 1));
        Assert.Contains("is a link", e.Message);
        Assert.Equal("mine", File.ReadAllText(elsewhere));
        Assert.False(File.Exists(_d.FilePath));
    }
}
