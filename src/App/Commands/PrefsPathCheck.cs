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
        var kind = PathKinds.Of(path);
        string shown = InputEcho.Quote(path, 200);
        switch (kind)
        {
            case PathKind.File:
                if (!PathKinds.Allows(path, 4)) return $"the settings file {shown} cannot be read (permission denied).";
                // Someone else's file (a shell profile, a package.json) is never read as ours, nor replaced.
                return PreferenceFile.CheckTarget(path) is { } notOurs ? $"{notOurs}." : null;
            case PathKind.Missing:
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                return folder is null || PathKinds.Of(folder) == PathKind.Folder
                    ? null
                    : $"the settings file {shown} cannot be made: the folder {InputEcho.Quote(folder, 200)} does not exist.";
            case PathKind.Folder or PathKind.Fifo or PathKind.Device or PathKind.Socket:
                return $"the settings file {shown} {PathKinds.Describe(kind)}, not a file.";
            default:
                return $"the settings file {shown} {PathKinds.Describe(kind)}.";
        }
    }
}
