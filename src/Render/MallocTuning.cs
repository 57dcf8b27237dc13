using System.Runtime.InteropServices;

namespace Bettascape.Render;

/// <summary>
/// Keeps glibc from handing memory back to the kernel after every frame. Mesa's software
/// renderer allocates and frees large blocks each frame; with glibc's defaults every frame then
/// pays fresh page faults for them (measured: about a quarter of the process's CPU at 640x360).
/// </summary>
internal static partial class MallocTuning
{
    private const int MTrimThreshold = -1;
    private const int MTopPad = -2;
    private const int MMmapThreshold = -3;

    private static int _applied;

    /// <summary>Raises the trim and mmap thresholds once per process; does nothing off glibc.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _applied, 1) != 0) return;
        try
        {
            mallopt(MMmapThreshold, 256 << 20);
            mallopt(MTrimThreshold, 512 << 20);
            mallopt(MTopPad, 64 << 20);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no mallopt): nothing to tune.
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
