using System.Text;

namespace Bettascape.Engine.Logging;

/// <summary>
/// Appends entries to a file whose size stays bounded: when it would pass the limit it is moved
/// to "NAME.1" (replacing an older one) and a fresh file begins, so the two together never hold
/// more than twice the limit. An entry longer than the limit is cut to fit.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const string CutMark = " [cut]\n";
    private readonly string _path;
    private readonly long _maxBytes;
    private FileStream? _stream;

    public FileLogSink(string path, long maxBytes = 1024 * 1024)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), $"{nameof(maxBytes)} must be at least 1024, but is {maxBytes}.");
        _path = path;
        _maxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public string FilePath => _path;

    public void Write(in LogEntry entry)
    {
        var bytes = Encode(entry.ToString());
        _stream ??= Open();
        if (_stream.Length + bytes.Length > _maxBytes && _stream.Length > 0) Rotate();
        _stream.Write(bytes);
        _stream.Flush();
    }

    private byte[] Encode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text + "\n");
        if (bytes.Length <= _maxBytes) return bytes;
        // Cut on a character boundary so the file stays valid UTF-8.
        int room = (int)_maxBytes - Encoding.UTF8.GetByteCount(CutMark);
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Encoding.UTF8.GetByteCount(text.AsSpan(0, mid)) <= room) lo = mid;
            else hi = mid - 1;
        }
        int chars = lo;
        if (chars > 0 && char.IsHighSurrogate(text[chars - 1])) chars--;
        return Encoding.UTF8.GetBytes(string.Concat(text.AsSpan(0, chars), CutMark));
    }

    // Every process of a multi-monitor wallpaper appends to the one file. The runtime's append
    // mode only starts at the end and then writes at its own offset, so two processes wrote over
    // each other's lines; opened with O_APPEND, each write lands at the end wherever it comes from.
    private FileStream Open()
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        int fd = open(_path, OpenWriteOnly | OpenCreate | OpenAppend | OpenCloseOnExec, 0x1a4); // rw-r--r--
        if (fd < 0) throw new IOException($"Cannot open the log file {_path} (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}).");
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    private const int OpenWriteOnly = 0x1, OpenCreate = 0x40, OpenAppend = 0x400, OpenCloseOnExec = 0x80000;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    private void Rotate()
    {
        var old = _stream!;
        // Forget the stream first: if the move fails, the next entry reopens the file.
        _stream = null;
        old.Dispose();
        File.Move(_path, _path + ".1", overwrite: true);
        _stream = Open();
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
