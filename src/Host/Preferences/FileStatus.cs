using System.Runtime.InteropServices;

namespace Bettascape.Host.Preferences;

/// <summary>What the system says of a file, following links: which file it is (device and inode), its owner, mode, size and time.</summary>
public readonly record struct FileStatus(ulong Device, ulong Inode, uint Owner, uint Group, UnixFileMode Mode, long Size, long ModifiedTicks)
{
    /// <summary>When the file was made, in seconds and nanoseconds as one number (0 where the file system does not say): with the inode, tells a file from a later one that reuses its inode.</summary>
    public long Born { get; init; }

    /// <summary>How many names the file has (hard links); 0 where the system does not say.</summary>
    public uint Links { get; init; }

    /// <summary>The file's status, or null where it is missing or cannot be asked (then .NET's view, without owner or identity).</summary>
    public static FileStatus? Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            var b = new byte[NativeMethods.StatxBufferSize];
            try
            {
                if (NativeMethods.Statx(NativeMethods.AtFdCwd, path, 0, NativeMethods.StatxIdentity, b) != 0) return null;
                ulong device = ((ulong)BitConverter.ToUInt32(b, NativeMethods.StatxDevMajorOffset) << 32) | BitConverter.ToUInt32(b, NativeMethods.StatxDevMinorOffset);
                long seconds = BitConverter.ToInt64(b, NativeMethods.StatxMtimeOffset);
                uint nanos = BitConverter.ToUInt32(b, NativeMethods.StatxMtimeOffset + 8);
                return new FileStatus(
                    device,
                    BitConverter.ToUInt64(b, NativeMethods.StatxInodeOffset),
                    BitConverter.ToUInt32(b, NativeMethods.StatxUidOffset),
                    BitConverter.ToUInt32(b, NativeMethods.StatxGidOffset),
                    (UnixFileMode)(BitConverter.ToUInt16(b, NativeMethods.StatxModeOffset) & 0xFFF),
                    BitConverter.ToInt64(b, NativeMethods.StatxSizeOffset),
                    DateTime.UnixEpoch.Ticks + seconds * TimeSpan.TicksPerSecond + nanos / 100)
                {
                    Born = BitConverter.ToInt64(b, NativeMethods.StatxBirthOffset) * 1_000_000_000L + BitConverter.ToUInt32(b, NativeMethods.StatxBirthOffset + 8),
                    Links = BitConverter.ToUInt32(b, NativeMethods.StatxNlinkOffset),
                };
            }
            catch (EntryPointNotFoundException)
            {
                // An old C library without statx: what .NET can tell.
            }
        }
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        return new FileStatus(0, 0, 0, 0, OperatingSystem.IsWindows() ? 0 : info.UnixFileMode, info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>When the file was last written, in UTC.</summary>
    public DateTime Modified => new(ModifiedTicks, DateTimeKind.Utc);

    /// <summary>
    /// The path with every link in it resolved, the last one too, as the system would open it;
    /// a missing file is named in its folder's real path. Null if the folder cannot be resolved.
    /// </summary>
    public static string? RealPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        // The final link may point at a file yet to be made: follow it by hand, then resolve its folder.
        var target = PreferenceFile.LinkTarget(full) ?? full;
        var folder = Resolve(Path.GetDirectoryName(target)!);
        return folder is null ? null : Path.Combine(folder, Path.GetFileName(target));
    }

    private static string? Resolve(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
            return Directory.Exists(folder) ? Path.GetFullPath(folder) : null;
        nint p;
        try
        {
            p = NativeMethods.RealPath(folder, 0);
        }
        catch (EntryPointNotFoundException)
        {
            return Directory.Exists(folder) ? Path.GetFullPath(folder) : null;
        }
        if (p == 0) return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            NativeMethods.Free(p);
        }
    }
}
