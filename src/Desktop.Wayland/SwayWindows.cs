using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Bettascape.Desktop.Wayland;

/// <summary>A rectangle in the compositor's layout (logical pixels), origin top left.</summary>
public readonly record struct LayoutRect(int X, int Y, int Width, int Height);

/// <summary>One output as sway's window tree shows it: its rectangle, the part windows may take (without bars), and the windows shown on it.</summary>
public sealed record SwayOutputLayout(LayoutRect Output, LayoutRect WorkArea, IReadOnlyList<LayoutRect> Windows);

/// <summary>
/// sway's window tree through its IPC socket (`swaymsg -t get_tree`): where a tiled window
/// covers an output, no window state says so, and only the tree does. One thread at a time.
/// </summary>
public sealed class SwayWindows : IDisposable
{
    private const int GetTree = 4;
    private static readonly byte[] Magic = "i3-ipc"u8.ToArray();
    private const int MaxReply = 64 << 20;
    private readonly Socket _socket;

    private SwayWindows(Socket socket) => _socket = socket;

    /// <summary>sway's socket: SWAYSOCK, else the one live sway socket in the runtime folder; null when there is none.</summary>
    public static string? FindSocket(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment("SWAYSOCK") is { Length: > 0 } given) return File.Exists(given) ? given : null;
        if (environment("XDG_RUNTIME_DIR") is not { Length: > 0 } runtime || !Directory.Exists(runtime)) return null;
        // sway-ipc.UID.PID.sock; one left by a sway that ended is passed over.
        var live = Directory.GetFiles(runtime, "sway-ipc.*.sock").Where(path =>
        {
            var parts = Path.GetFileName(path).Split('.');
            return parts.Length == 4 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                && ReadComm(pid) == "sway";
        }).ToList();
        return live.Count == 1 ? live[0] : null;
    }

    /// <summary>Connects to sway's socket; null (with why) when there is no sway to ask.</summary>
    public static SwayWindows? TryConnect(out string problem, Func<string, string?>? environment = null)
    {
        problem = "";
        string? path = FindSocket(environment);
        if (path is null)
        {
            problem = "no sway IPC socket (SWAYSOCK)";
            return null;
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.ReceiveTimeout = 2000;
            socket.SendTimeout = 2000;
            return new SwayWindows(socket);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            problem = $"sway's IPC socket {path} does not answer ({e.Message})";
            return null;
        }
    }

    /// <summary>The output named <paramref name="outputName"/> and what shows on it now; null when sway has no such output.</summary>
    /// <exception cref="IOException">The socket failed or sway's answer cannot be read.</exception>
    public SwayOutputLayout? Query(string outputName)
    {
        string json = Ask(GetTree);
        try
        {
            using var doc = JsonDocument.Parse(json);
            return Layout(doc.RootElement, outputName);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new IOException($"sway's window tree cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Reads an output's layout out of a get_tree answer.</summary>
    public static SwayOutputLayout? Layout(JsonElement root, string outputName)
    {
        foreach (var output in Children(root))
        {
            if (Text(output, "type") != "output" || Text(output, "name") != outputName) continue;
            string? current = Text(output, "current_workspace");
            foreach (var workspace in Children(output))
            {
                if (Text(workspace, "type") != "workspace" || Text(workspace, "name") != current) continue;
                var windows = new List<LayoutRect>();
                CollectShown(workspace, windows);
                return new SwayOutputLayout(Rect(output), Rect(workspace), windows);
            }
            return new SwayOutputLayout(Rect(output), Rect(output), []);
        }
        return null;
    }

    public void Dispose() => _socket.Dispose();

    // Views are the leaves; sway marks the ones that show.
    private static void CollectShown(JsonElement node, List<LayoutRect> into)
    {
        bool leaf = true;
        foreach (var child in Children(node))
        {
            leaf = false;
            CollectShown(child, into);
        }
        if (leaf && Text(node, "type") is "con" or "floating_con" && node.TryGetProperty("visible", out var v) && v.ValueKind == JsonValueKind.True)
            into.Add(Rect(node));
    }

    private static IEnumerable<JsonElement> Children(JsonElement node)
    {
        foreach (var name in new[] { "nodes", "floating_nodes" })
            if (node.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var child in list.EnumerateArray()) yield return child;
    }

    private static string? Text(JsonElement node, string name) =>
        node.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static LayoutRect Rect(JsonElement node)
    {
        var r = node.GetProperty("rect");
        return new LayoutRect(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
    }

    private string Ask(int type)
    {
        try
        {
            var header = new byte[14];
            Magic.CopyTo(header, 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(6), 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(10), type);
            _socket.Send(header);
            ReadExactly(header);
            if (!header.AsSpan(0, 6).SequenceEqual(Magic)) throw new IOException("sway's IPC answer does not start as one");
            int length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(6));
            if (length < 0 || length > MaxReply) throw new IOException($"sway's IPC answer is {length} bytes long");
            var body = new byte[length];
            ReadExactly(body);
            return Encoding.UTF8.GetString(body);
        }
        catch (SocketException e)
        {
            throw new IOException($"sway's IPC socket failed ({e.Message})", e);
        }
    }

    private void ReadExactly(byte[] buffer)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = _socket.Receive(buffer, done, buffer.Length - done, SocketFlags.None);
            if (n == 0) throw new IOException("sway closed its IPC socket");
            done += n;
        }
    }

    private static string? ReadComm(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
