using System.Runtime.InteropServices;

namespace Bettascape.Host.Preferences;

/// <summary>What a path names, asked without opening it (opening a named pipe would wait for a writer).</summary>
public enum PathKind
{
    Missing,
    File,
    Folder,
    Fifo,
    Device,
    Socket,
    Loop,
    NoAccess,
    NotFolder,
    Other,
}

/// <summary>The type of what a path names, from its status alone, and whether this process may use it.</summary>
public static class PathKinds
{
    /// <summary>The kind of what <paramref name="path"/> leads to, following symbolic links.</summary>
    public static PathKind Of(string path) => Of(path, out _);

    /// <summary>As <see cref="Of(string)"/>, with the system's reason when the status cannot be had.</summary>
    public static PathKind Of(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        error = null;
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[NativeMethods.StatxBufferSize];
            try
            {
                if (NativeMethods.Statx(NativeMethods.AtFdCwd, path, 0, NativeMethods.StatxType, buffer) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    error = Marshal.GetPInvokeErrorMessage(errno);
                    return errno switch
                    {
                        2 => PathKind.Missing,
                        13 => PathKind.NoAccess,
                        20 => PathKind.NotFolder,
                        40 => PathKind.Loop,
                        _ => PathKind.Other,
                    };
                }
                int mode = BitConverter.ToUInt16(buffer, NativeMethods.StatxModeOffset) & 0xF000;
                return mode switch
                {
                    0x8000 => PathKind.File,
                    0x4000 => PathKind.Folder,
                    0x1000 => PathKind.Fifo,
                    0x2000 or 0x6000 => PathKind.Device,
                    0xC000 => PathKind.Socket,
                    _ => PathKind.Other,
                };
            }
            catch (EntryPointNotFoundException)
            {
                // An old C library without statx: what .NET can tell.
            }
        }
        if (Directory.Exists(path)) return PathKind.Folder;
        return File.Exists(path) ? PathKind.File : PathKind.Missing;
    }

    /// <summary>Whether this process may read (<c>R_OK</c> 4) or write and enter (<c>W_OK|X_OK</c> 3) the path.</summary>
    public static bool Allows(string path, int accessMode)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return NativeMethods.Access(path, accessMode) == 0;
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>A phrase for a kind ("is a folder"), to follow the path's name.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.File => "is a file",
        PathKind.Folder => "is a folder",
        PathKind.Fifo => "is a named pipe (FIFO)",
        PathKind.Device => "is a device",
        PathKind.Socket => "is a socket",
        PathKind.Loop => "is a loop of symbolic links",
        PathKind.NotFolder => "goes through something that is not a folder",
        PathKind.NoAccess => "cannot be reached (permission denied)",
        PathKind.Missing => "does not exist",
        _ => "cannot be examined",
    };
}
