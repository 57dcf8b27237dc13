using System.Runtime.InteropServices;

namespace Bettascape.Desktop;

/// <summary>
/// A folder only this user controls: a real folder (not a link), owned by this user, that no one
/// else may write in. A lock or a file kept in a shared folder such as /tmp goes in one, so
/// another user can neither hold it first nor point it elsewhere.
/// </summary>
public static partial class OwnFolder
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7ff;
    private const int FileTypeMask = 0xF000;
    private const int FolderType = 0x4000;
    private const int GroupOrOthersWrite = 0x12; // 020 | 002

    /// <summary>Makes the folder (mode 700) when it is missing, then checks it; returns why it cannot be used, or null when it can.</summary>
    public static string? Ensure(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux()) return null;
        string? problem = Problem(path);
        if (problem is null || Exists(path)) return problem;
        try
        {
            string? parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(path));
            if (parent is not null) Directory.CreateDirectory(parent);
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be made: {e.Message}";
        }
        // Looked at again: someone else may have made it first.
        return Problem(path);
    }

    /// <summary>Why the folder is not this user's own (or is missing), or null when it is.</summary>
    public static string? Problem(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux()) return null;
        if (!TryStat(path, out uint owner, out int mode, out int error))
            return error == 2 ? $"{path} does not exist" : $"{path} cannot be looked at (error {error})";
        if ((mode & FileTypeMask) != FolderType)
            return (mode & FileTypeMask) == 0xA000 ? $"{path} is a symbolic link" : $"{path} is not a folder";
        uint me = GetEffectiveUserId();
        if (owner != me) return $"{path} belongs to another user (uid {owner})";
        if ((mode & GroupOrOthersWrite) != 0) return $"others may write in {path} (mode {Convert.ToString(mode & 0x1FF, 8)})";
        return null;
    }

    private static bool Exists(string path) => TryStat(path, out _, out _, out _);

    // statx's buffer has one layout on every architecture, unlike stat's.
    private static unsafe bool TryStat(string path, out uint owner, out int mode, out int error)
    {
        byte* buffer = stackalloc byte[256];
        if (Statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxBasicStats, buffer) != 0)
        {
            owner = 0;
            mode = 0;
            error = Marshal.GetLastPInvokeError();
            return false;
        }
        owner = *(uint*)(buffer + 20);
        mode = *(ushort*)(buffer + 28);
        error = 0;
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();
}
