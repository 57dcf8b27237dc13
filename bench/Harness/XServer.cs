/*
 * Scans the command lines under /proc for an X server started with this display's number as an
 * argument, and gives null when none matches.
 */
namespace Bettascape.Bench.Harness;

/// <summary>Finds the X server process of $DISPLAY, whose CPU presenting frames also costs.</summary>
internal static class XServer
{
    public static int? Find()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        // Drops host and screen: "localhost:10.0" becomes ":10", the form the server takes as its
        // argument.
        var number = display[display.IndexOf(':')..].Split('.')[0];
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            // A process can end between the listing and the read, so a failed read only skips it.
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (cmd.Length > 1 && Path.GetFileName(cmd[0]) is "Xvfb" or "Xorg" or "X" && cmd.Contains(number)) return pid;
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
