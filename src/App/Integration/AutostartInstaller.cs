using Bettascape.Desktop;

namespace Bettascape.App.Integration;

/// <summary>
/// Installs and removes the session autostart entry (starts the desktop wallpaper) and the
/// application entry for the settings, under the XDG configuration and data directories.
/// </summary>
public sealed class AutostartInstaller
{
    public const string AutostartFileName = "bettascape.desktop";
    public const string SettingsFileName = "bettascape-settings.desktop";

    private readonly IReadOnlyList<string> _command;

    /// <summary>Uses <paramref name="command"/> (program and leading arguments, absolute) to start the app.</summary>
    public AutostartInstaller(IReadOnlyList<string> command, string autostartDirectory, string applicationsDirectory)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Count == 0 || !Path.IsPathFullyQualified(command[0]))
            throw new ArgumentException($"The program path must be absolute, but is \"{(command.Count > 0 ? command[0] : "")}\".", nameof(command));
        _command = command;
        AutostartDirectory = autostartDirectory;
        ApplicationsDirectory = applicationsDirectory;
    }

    public string AutostartDirectory { get; }

    /// <summary>The program and leading arguments the entries start.</summary>
    public IReadOnlyList<string> Command => _command;

    public string ApplicationsDirectory { get; }

    public string AutostartPath => Path.Combine(AutostartDirectory, AutostartFileName);

    public string SettingsPath => Path.Combine(ApplicationsDirectory, SettingsFileName);

    /// <summary>The installer for this user and this running program.</summary>
    public static AutostartInstaller ForCurrentUser() =>
        new(CurrentCommand(), Path.Combine(XdgDirectories.Current.ConfigHome, "autostart"),
            Path.Combine(XdgDirectories.Current.DataHome, "applications"));

    /// <summary>The file an install leaves beside the program, naming the installed command (its launcher).</summary>
    public const string InstalledCommandFile = "installed-command";

    /// <summary>The absolute command line that starts this program again: the installed command where there is one.</summary>
    public static IReadOnlyList<string> CurrentCommand()
    {
        if (InstalledCommand(AppContext.BaseDirectory) is { } installed) return [installed];
        string process = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is unknown.");
        // Run through the shared host ("dotnet bettascape.dll"): name the assembly too.
        if (Path.GetFileNameWithoutExtension(process) == "dotnet")
        {
            string assembly = Path.Combine(AppContext.BaseDirectory, "bettascape.dll");
            return [Path.GetFullPath(process), Path.GetFullPath(assembly)];
        }
        return [Path.GetFullPath(process)];
    }

    /// <summary>The command named by the install beside the program in <paramref name="programDirectory"/>; null when not installed so or the command is missing.</summary>
    public static string? InstalledCommand(string programDirectory)
    {
        string marker = Path.Combine(programDirectory, InstalledCommandFile);
        try
        {
            if (!File.Exists(marker)) return null;
            string path = File.ReadAllText(marker).Trim();
            return path.Length > 0 && !path.Any(char.IsControl) && Path.IsPathFullyQualified(path) && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether this program runs from a build inside a source tree (which autostart should not point into).</summary>
    public static bool RunsFromBuildFolder(string programDirectory) =>
        InstalledCommand(programDirectory) is null
        && programDirectory.Replace('\\', '/').Split('/').Contains("bin")
        && (programDirectory.Contains("/Debug/", StringComparison.Ordinal) || programDirectory.Contains("/Release/", StringComparison.Ordinal));

    public string AutostartEntry() => DesktopEntryText.Entry(
    [
        ("Type", "Application"),
        ("Name", "Bettascape"),
        ("Comment", "Live aquarium wallpaper behind the desktop"),
        ("Exec", DesktopEntryText.ExecValue([.. _command, "--wallpaper"])),
        ("Icon", "preferences-desktop-wallpaper"),
        ("Terminal", "false"),
        ("NoDisplay", "true"),
        ("X-GNOME-Autostart-enabled", "true"),
    ]);

    public string SettingsEntry() => DesktopEntryText.Entry(
    [
        ("Type", "Application"),
        ("Name", "Bettascape Settings"),
        ("Comment", "Tune the live aquarium wallpaper"),
        ("Exec", DesktopEntryText.ExecValue([.. _command, "settings"])),
        ("Icon", "preferences-desktop-wallpaper"),
        ("Terminal", "false"),
        ("Categories", "Settings;DesktopSettings;"),
        // KWin tells a program of the session's windows (which pause the wallpaper when they
        // cover it) only where an installed application entry for its executable asks for that.
        ("X-KDE-Wayland-Interfaces", "org_kde_plasma_window_management"),
    ]);

    /// <summary>Writes both entries, each replaced atomically.</summary>
    public void Enable() => Enable(autostartEntry: true);

    /// <summary>Writes the settings launcher, and the autostart entry where <paramref name="autostartEntry"/> asks for it.</summary>
    public void Enable(bool autostartEntry)
    {
        if (autostartEntry) WriteAtomically(AutostartPath, AutostartEntry());
        WriteAtomically(SettingsPath, SettingsEntry());
    }

    /// <summary>Removes both entries; true if there was anything to remove.</summary>
    public bool Disable()
    {
        bool any = false;
        foreach (var path in new[] { AutostartPath, SettingsPath })
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            any = true;
        }
        return any;
    }

    private static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
