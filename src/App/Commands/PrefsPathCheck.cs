using Bettascape.Host.Preferences;
using Bettascape.Host.Text;

namespace Bettascape.App.Commands;

/// <summary>
/// A --prefs path for the window or `settings`, checked before anything opens it: a folder, a
/// named pipe, a device, a loop of links, a file we may not read or one that is not a Bettascape
/// settings file is refused at once.
/// </summary>
public static class PrefsPathCheck
{
    /// <summary>Why <paramref name="path"/> cannot be the settings file, or null when it can (a missing file will be made).</summary>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = FileKinds.Of(path);
        string shown = InputEcho.Quote(path, 200);
        switch (kind)
        {
            case FileKind.Regular:
                if (!FileKinds.Allows(path, 4)) return $"the settings file {shown} cannot be read (permission denied).";
                // Someone else's file (a shell profile, a package.json) is never read as ours, nor replaced.
                return PreferenceFile.CheckTarget(path) is { } notOurs ? $"{notOurs}." : null;
            case FileKind.Missing:
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                return folder is null || FileKinds.Of(folder) == FileKind.Folder
                    ? null
                    : $"the settings file {shown} cannot be made: the folder {InputEcho.Quote(folder, 200)} does not exist.";
            case FileKind.Folder or FileKind.Pipe or FileKind.Device or FileKind.Socket:
                return $"the settings file {shown} {FileKinds.Describe(kind)}, not a file.";
            default:
                return $"the settings file {shown} {FileKinds.Describe(kind)}.";
        }
    }
}
