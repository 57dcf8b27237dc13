namespace Bettascape.Tests.Desktop.X11;

/// <summary>Finds programs on PATH, so tests that need them can skip where they are missing.</summary>
internal static class ToolPath
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
