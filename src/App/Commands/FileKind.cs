using System.Runtime.InteropServices;

namespace Bettascape.App.Commands;

/// <summary>What a path names, asked without opening it (opening a named pipe would wait for a writer).</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
    LinkLoop,
    NotAFolderOnTheWay,
    NoAccess,
    Unknown,
}

internal static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, ELOOP = 40;

    /// <summary>The kind of what <paramref name="path"/> leads to, following symbolic links.</summary>
    public static unsafe FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // statx's buffer has the same layout on every architecture; the mode is at byte 28.
        byte* buffer = stackalloc byte[256];
        int rc;
        try
        {
            rc = statx(AtFdCwd, path, 0, StatxType, buffer);
        }
        catch (EntryPointNotFoundException)
        {
            return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Unknown;
        }
        if (rc != 0)
        {
            return Marshal.GetLastPInvokeError() switch
            {
                ENOENT => FileKind.Missing,
                ELOOP => FileKind.LinkLoop,
                ENOTDIR => FileKind.NotAFolderOnTheWay,
                EACCES => FileKind.NoAccess,
                _ => FileKind.Unknown,
            };
        }
        int mode = *(ushort*)(buffer + 28) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    /// <summary>Whether this process may read (<c>R_OK</c> 4) or write and enter (<c>W_OK|X_OK</c> 3) the path.</summary>
    public static bool Allows(string path, int accessMode)
    {
        try
        {
            return access(path, accessMode) == 0;
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>A phrase for a kind that is not a plain file ("is a folder").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "is a file",
        FileKind.Folder => "is a folder",
        FileKind.Pipe => "is a named pipe (FIFO)",
        FileKind.Device => "is a device",
        FileKind.Socket => "is a socket",
        FileKind.LinkLoop => "is a loop of symbolic links",
        FileKind.NotAFolderOnTheWay => "goes through something that is not a folder",
        FileKind.NoAccess => "cannot be reached (permission denied)",
        FileKind.Missing => "does not exist",
        _ => "cannot be examined",
    };

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int access(string path, int mode);
}
