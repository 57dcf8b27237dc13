using System.Diagnostics;

namespace Bettascape.Bench.Harness;

/// <summary>Where the programs under measurement live, and the frame-counting library.</summary>
internal static class BenchPaths
{
    public const string Atlantis = "/usr/libexec/xscreensaver/atlantis";

    /// <summary>Start the bench itself again (for the floor), whether run by apphost or by "dotnet x.dll".</summary>
    public static (string File, string[] Prefix) Self()
    {
        var host = Environment.ProcessPath ?? "dotnet";
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            return (host, [Path.Combine(AppContext.BaseDirectory, "Bettascape.Bench.dll")]);
        return (host, []);
    }

    /// <summary>The wallpaper command, built next to the bench (the bench references the app).</summary>
    public static string App()
    {
        var apphost = Path.Combine(AppContext.BaseDirectory, "bettascape");
        if (File.Exists(apphost)) return apphost;
        throw new FileNotFoundException($"the wallpaper was not built next to the bench: {apphost}");
    }

    /// <summary>Compiles native/swapcount.c once into the output folder and returns its path.</summary>
    public static string SwapCounter()
    {
        var output = Path.Combine(AppContext.BaseDirectory, "swapcount.so");
        var source = Path.Combine(AppContext.BaseDirectory, "native", "swapcount.c");
        if (File.Exists(output) && File.GetLastWriteTimeUtc(output) >= File.GetLastWriteTimeUtc(source)) return output;
        var psi = new ProcessStartInfo("gcc") { RedirectStandardError = true };
        foreach (var a in new[] { "-shared", "-fPIC", "-O2", "-o", output, source, "-ldl" }) psi.ArgumentList.Add(a);
        using var gcc = Process.Start(psi) ?? throw new InvalidOperationException("gcc did not start");
        var err = gcc.StandardError.ReadToEnd();
        gcc.WaitForExit();
        if (gcc.ExitCode != 0) throw new InvalidOperationException($"building the frame counter failed: {err}");
        return output;
    }
}
