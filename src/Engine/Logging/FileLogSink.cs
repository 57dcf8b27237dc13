using System.Text;

namespace Bettascape.Engine.Logging;

/// <summary>
/// Appends entries to a file whose size stays bounded: when it passes the limit it is moved
/// to "NAME.1" (replacing an older one) and a fresh file begins.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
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

    /// <summary>$XDG_STATE_HOME/bettascape/bettascape.log, falling back to ~/.local/state.</summary>
    public static string DefaultPath()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "bettascape", "bettascape.log");
    }

    public void Write(in LogEntry entry)
    {
        _stream ??= new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var bytes = Encoding.UTF8.GetBytes(entry.ToString() + "\n");
        if (_stream.Length + bytes.Length > _maxBytes && _stream.Length > 0) Rotate();
        _stream.Write(bytes);
        _stream.Flush();
    }

    private void Rotate()
    {
        _stream!.Dispose();
        File.Move(_path, _path + ".1", overwrite: true);
        _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    public void Dispose() => _stream?.Dispose();
}
