using System.Runtime.InteropServices;

namespace Bettascape.Render;

/// <summary>
/// Settings Mesa reads from the environment when the first GL context is made. Mesa's no-op
/// driver (<c>GALLIUM_NOOP=1</c>, which measures the CPU a frame costs with nothing rasterised)
/// crashes under Mesa's threaded context as soon as a vertex buffer that a queued draw still
/// reads is updated in the same frame (raylib's batch does this whenever it flushes mid-frame),
/// so under it the threaded context is switched off unless the user chose otherwise.
/// </summary>
internal static partial class DriverEnvironment
{
    private static int _applied;

    /// <summary>Whether the variable asks for Mesa's no-op driver (Mesa reads it as a boolean).</summary>
    public static bool NoopDriverRequested(string? value) =>
        value is not null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase)
            || value.Equals("yes", StringComparison.OrdinalIgnoreCase) || value.Equals("y", StringComparison.OrdinalIgnoreCase));

    /// <summary>Once per process, before the first window: what the variables need, in the C environment Mesa reads.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _applied, 1) != 0) return;
        if (!NoopDriverRequested(Environment.GetEnvironmentVariable("GALLIUM_NOOP"))) return;
        if (Environment.GetEnvironmentVariable("GALLIUM_THREAD") is not null) return;
        try
        {
            // .NET keeps its own copy of the environment; Mesa reads the C library's.
            setenv("GALLIUM_THREAD", "0", 0);
            Environment.SetEnvironmentVariable("GALLIUM_THREAD", "0");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: the driver keeps its default.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
