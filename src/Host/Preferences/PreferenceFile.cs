using System.Runtime.InteropServices;
using Bettascape.Host.Settings;

namespace Bettascape.Host.Preferences;

/// <summary>What a settings file holds when read, and whether a path can be one.</summary>
public sealed record PreferenceRead(PreferenceSnapshot Values, IReadOnlyList<string> Refused, string? Problem, bool Exists)
{
    /// <summary>The file is there with no bytes: new, or cut short by an editor saving in place.</summary>
    public bool Empty { get; init; }

    /// <summary>Whether the file as a whole could be read (a missing or empty file reads as no values).</summary>
    public bool Readable => Problem is null;

    /// <summary>What was read all the same but should be said once: a key written twice, bytes that are not UTF-8.</summary>
    public IReadOnlyList<string> Notes { get; init; } = [];

    /// <summary>The bytes read, for a write that keeps the text as it is.</summary>
    internal byte[]? Bytes { get; init; }

    /// <summary>The file's status just before it was read.</summary>
    public FileStatus? Status { get; init; }

    /// <summary>Empty or unreadable, and written to within <paramref name="grace"/> before <paramref name="now"/>: an editor may be saving it in place.</summary>
    public bool MayBeBeingSaved(DateTime now, TimeSpan grace) =>
        Exists && (Empty || CutShort) && Status is { } s && now - s.Modified < grace;

    /// <summary>The text is the start of a JSON document that stops short: half written.</summary>
    public bool CutShort { get; init; }
}

public static class PreferenceFile
{
    /// <summary>
    /// Why <paramref name="path"/> cannot serve as the settings file, in one line naming it; null
    /// if it can. Nothing is created, opened for writing or changed, and a named pipe is never
    /// opened. A missing file is fine when its folder exists; with <paramref name="defaultLocation"/>
    /// a missing folder is fine too (it is made on the first write) and a damaged file is left to
    /// be set aside then.
    /// </summary>
    public static string? CheckTarget(string path, bool defaultLocation = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return "the settings file path is empty";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable path ({ex.Message})";
        }
        switch (PathKinds.Of(full, out var error))
        {
            case PathKind.Missing:
                string target = LinkTarget(full) ?? full;
                string dir = Path.GetDirectoryName(target)!;
                if (Directory.Exists(dir) || defaultLocation) return null;
                return target == full ? $"the folder '{dir}' of '{path}' does not exist" : $"'{path}' is a link to '{target}', whose folder does not exist";
            case PathKind.Loop: return $"'{path}' is a symbolic link that loops back on itself";
            case PathKind.NoAccess: return $"'{path}' cannot be reached: permission denied";
            case PathKind.NotFolder: return $"'{path}' has a part that is not a folder";
            case PathKind.Folder: return $"'{path}' is a folder, not a settings file";
            case PathKind.Fifo: return $"'{path}' is a named pipe (FIFO), not a settings file";
            case PathKind.Device: return $"'{path}' is a device, not a settings file";
            case PathKind.Socket: return $"'{path}' is a socket, not a settings file";
            case PathKind.Other: return $"'{path}' cannot be used as the settings file ({error})";
        }
        byte[]? bytes;
        try
        {
            bytes = ReadBytes(full);
        }
        catch (UnauthorizedAccessException)
        {
            return $"'{path}' cannot be read: permission denied";
        }
        catch (IOException ex)
        {
            return $"'{path}' cannot be read ({ex.Message})";
        }
        // The program's own file may be set aside when damaged, but never a file a link leads to.
        if (bytes is null || bytes.Length == 0 || (defaultLocation && LinkTarget(full) is null)) return null;
        // One being saved in place is waited for by the write, and checked again then.
        if (PreferenceFileFormat.IsCutShort(bytes) && FileStatus.Of(full) is { } status && DateTime.UtcNow - status.Modified < SaveGrace) return null;
        try
        {
            PreferenceFileFormat.Read(bytes, out _);
            return null;
        }
        catch (InvalidDataException ex)
        {
            string shown = LinkTarget(full) is { } target ? $"'{path}' leads to '{target}', which" : $"'{path}'";
            return $"{shown} is not a Bettascape settings file: {ex.Message}";
        }
    }

    /// <summary>How long an empty or unreadable file counts as being saved after its last write.</summary>
    public static readonly TimeSpan SaveGrace = TimeSpan.FromSeconds(3);

    /// <summary>Reads and parses the file without changing anything; never throws for what the file holds.</summary>
    public static PreferenceRead Read(string path)
    {
        byte[]? bytes;
        var status = FileStatus.Of(path);
        try
        {
            bytes = ReadBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new PreferenceRead(PreferenceSnapshot.Empty, [], $"it cannot be read ({ex.Message})", true) { Status = status };
        }
        if (bytes is null) return new PreferenceRead(PreferenceSnapshot.Empty, [], null, false);
        if (bytes.Length == 0) return new PreferenceRead(PreferenceSnapshot.Empty, [], null, true) { Empty = true, Status = status, Bytes = bytes };
        try
        {
            var values = PreferenceFileFormat.Read(bytes, out var refused, out var notes);
            return new PreferenceRead(values, refused, null, true) { Notes = notes, Status = status, Bytes = bytes };
        }
        catch (InvalidDataException ex)
        {
            return new PreferenceRead(PreferenceSnapshot.Empty, [], ex.Message, true) { Status = status, Bytes = bytes, CutShort = PreferenceFileFormat.IsCutShort(bytes) };
        }
    }

    private static byte[]? ReadBytes(string path)
    {
        // Never open what is not a plain file: a named pipe would block the reader.
        var kind = PathKinds.Of(path);
        if (kind == PathKind.Missing) return null;
        if (kind != PathKind.File) throw new IOException("it " + PathKinds.Describe(kind));
        try
        {
            // Read at most one byte past the limit, so a huge file is refused without being loaded.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[(int)Math.Min(fs.Length, PreferenceFileFormat.MaxBytes + 1L)];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            return total == buffer.Length ? buffer : buffer[..total];
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The final target of a symbolic link at <paramref name="path"/>; null if it is none or cannot be followed.</summary>
    internal static string? LinkTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null) return null;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
