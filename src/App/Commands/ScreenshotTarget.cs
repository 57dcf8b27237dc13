using Bettascape.Host.Preferences;
using Bettascape.Host.Text;

namespace Bettascape.App.Commands;

/// <summary>
/// Where --screenshot saves: checked before the first frame is drawn, so a bad place costs no
/// run; messages name the path as the user gave it.
/// </summary>
public static class ScreenshotTarget
{
    /// <summary>Why the picture cannot be saved at <paramref name="path"/>, or null when it can.</summary>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string shown = InputEcho.Quote(path, 200);
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            return $"cannot save the screenshot as {shown}: the picture is a PNG, so the name must end in .png.";
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? "/";
        var folderKind = PathKinds.Of(folder);
        if (folderKind == PathKind.Missing)
            return $"cannot save the screenshot as {shown}: the folder {InputEcho.Quote(folder, 200)} does not exist.";
        if (folderKind != PathKind.Folder)
            return $"cannot save the screenshot as {shown}: {InputEcho.Quote(folder, 200)} {PathKinds.Describe(folderKind)}, not a folder.";
        if (!PathKinds.Allows(folder, 3))
            return $"cannot save the screenshot as {shown}: the folder {InputEcho.Quote(folder, 200)} is not writable.";
        var kind = PathKinds.Of(full);
        if (kind is not (PathKind.Missing or PathKind.File))
            return $"cannot save the screenshot as {shown}: it {PathKinds.Describe(kind)}.";
        return null;
    }

    /// <summary>The reason in a failed save's exception, without the temporary file it may name.</summary>
    public static string Reason(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception is UnauthorizedAccessException) return "permission denied";
        var message = exception.Message;
        int path = message.IndexOf(" : '", StringComparison.Ordinal);
        if (path < 0) path = message.IndexOf(" '/", StringComparison.Ordinal);
        return InputEcho.Clean(path > 0 ? message[..path] : message, 160).TrimEnd('.', ' ', ':');
    }
}
