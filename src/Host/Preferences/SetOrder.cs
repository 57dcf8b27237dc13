using System.Text.Json;

namespace Bettascape.Host.Preferences;

/// <summary>
/// In what order writers set each key, kept in the lock file (so it is read and written only
/// under the lock): a count that grows with every write, and the count at which each key was
/// last set, also by a set that changed nothing. It orders commands that the file's values alone
/// cannot: a set of the value a key already holds is still the newest word on it.
/// </summary>
internal sealed class SetOrder
{
    private SetOrder(long last, Dictionary<string, long> keys)
    {
        Last = last;
        Keys = keys;
    }

    public long Last { get; }

    public IReadOnlyDictionary<string, long> Keys { get; }

    /// <summary>What the lock file holds; a new or unreadable one holds no order yet.</summary>
    public static SetOrder Read(FileStream lockFile)
    {
        try
        {
            lockFile.Position = 0;
            if (lockFile.Length == 0 || lockFile.Length > 1 << 20) return new SetOrder(0, new());
            var bytes = new byte[lockFile.Length];
            lockFile.ReadExactly(bytes);
            using var doc = JsonDocument.Parse(bytes);
            long last = doc.RootElement.GetProperty("last").GetInt64();
            var keys = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.GetProperty("keys").EnumerateObject()) keys[p.Name] = p.Value.GetInt64();
            return new SetOrder(last, keys);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException)
        {
            return new SetOrder(0, new());
        }
    }

    /// <summary>These keys set now, after every set before.</summary>
    public SetOrder Stamp(IEnumerable<string> keys)
    {
        long now = Last + 1;
        var copy = new Dictionary<string, long>(Keys, StringComparer.Ordinal);
        foreach (var k in keys) copy[k] = now;
        return new SetOrder(now, copy);
    }

    public void Write(FileStream lockFile)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("last", Last);
            w.WriteStartObject("keys");
            foreach (var (k, n) in Keys) w.WriteNumber(k, n);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        lockFile.Position = 0;
        lockFile.SetLength(0);
        lockFile.Write(buffer.ToArray());
        lockFile.Flush();
    }
}
