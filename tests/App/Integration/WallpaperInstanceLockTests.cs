/*
 * Checks that a wallpaper instance lock has one holder for each pair of display and monitor.
 * TryTake returns a disposable lock, or null while another holder has the same pair, and disposing
 * it frees the pair again.
 */
using Bettascape.App.Integration;
using Xunit;

namespace Bettascape.Tests.App.Integration;

public sealed class WallpaperInstanceLockTests : IDisposable
{
    /// <summary>
    /// The folder is not created here, so TryTake has to make it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bettascape-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void One_holder_per_display_and_monitor()
    {
        using (var first = WallpaperInstanceLock.TryTake(":0", 0, _dir))
        {
            Assert.NotNull(first);
            Assert.Null(WallpaperInstanceLock.TryTake(":0", 0, _dir));
            using var otherMonitor = WallpaperInstanceLock.TryTake(":0", 1, _dir);
            using var otherDisplay = WallpaperInstanceLock.TryTake(":1", 0, _dir);
            Assert.NotNull(otherMonitor);
            Assert.NotNull(otherDisplay);
        }
        // The using block above has ended, so the same pair must be free again.
        using var again = WallpaperInstanceLock.TryTake(":0", 0, _dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void Display_names_cannot_leave_the_folder()
    {
        using var held = WallpaperInstanceLock.TryTake("../../etc/x:0", 0, _dir);
        Assert.NotNull(held);
        // The lock file has to lie directly in the given folder, despite the slashes and dots in
        // the display name.
        Assert.Single(Directory.GetFiles(_dir));
    }
}
