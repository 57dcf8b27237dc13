using Tmds.DBus.Protocol;

namespace Bettascape.Desktop.Gnome;

/// <summary>
/// The session-bus link to GNOME Shell: the extension's state and whether it is enabled. Every
/// call goes to the name org.gnome.Shell, so each answer comes from the shell itself (the bus
/// routes it from that name's owner). Calls block for at most two seconds; a lost bus is
/// reconnected at the next call. Any thread may call it.
/// </summary>
public sealed class ShellConnection : IDisposable
{
    private const string ShellName = "org.gnome.Shell";
    private const string StateSignature = "sba(iiiibb)u";
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(2);
    private readonly Lock _gate = new();
    private DBusConnection? _connection;
    private bool _disposed;
    private Action<ShellPointer>? _onPointer;
    private DBusConnection? _watchedOn;
    private IDisposable? _pointerMatch;

    /// <summary>
    /// Calls <paramref name="onPointer"/> (on the bus's thread) with each pointer event the extension
    /// tells over the desktop's background, from the next call on, on every connection after it.
    /// </summary>
    public void WatchPointer(Action<ShellPointer> onPointer)
    {
        ArgumentNullException.ThrowIfNull(onPointer);
        lock (_gate) _onPointer = onPointer;
    }

    /// <summary>
    /// The extension's state, or null while it does not answer (disabled, missing, or the shell
    /// gone). With <paramref name="busyThrows"/>, a shell (or bus) that does not answer within
    /// the limit throws <see cref="TimeoutException"/> instead: busy is not gone.
    /// </summary>
    public ShellState? ReadState(bool busyThrows = false)
    {
        try
        {
            return Call(connection =>
            {
                using var writer = connection.GetMessageWriter();
                writer.WriteMethodCallHeader(ShellName, GnomeShellExtension.ObjectPath, GnomeShellExtension.Interface, "State", null, MessageFlags.None);
                return connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => ReadStateReply(m));
            });
        }
        catch (Exception e) when (IsCallFailure(e) && !(busyThrows && e is TimeoutException))
        {
            return null;
        }
    }

    /// <summary>Whether the extension is enabled, installed but off, unknown to the shell, or there is no shell.</summary>
    public ExtensionStatus Status()
    {
        if (ReadState() is not null) return ExtensionStatus.Enabled;
        try
        {
            // The shell's answer is empty for an extension it does not know.
            int fields = Call(connection =>
            {
                using var writer = connection.GetMessageWriter();
                writer.WriteMethodCallHeader(ShellName, "/org/gnome/Shell", "org.gnome.Shell.Extensions", "GetExtensionInfo", "s", MessageFlags.None);
                writer.WriteString(GnomeShellExtension.Uuid);
                return connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) =>
                    m.GetBodyReader().ReadDictionaryOfStringToVariantValue().Count);
            });
            return fields == 0 ? ExtensionStatus.Missing : ExtensionStatus.Disabled;
        }
        catch (Exception e) when (IsCallFailure(e))
        {
            return ExtensionStatus.NoShell;
        }
    }

    /// <summary>One line telling what to do when the extension is not <see cref="ExtensionStatus.Enabled"/>.</summary>
    public static string Advice(ExtensionStatus status) => status switch
    {
        ExtensionStatus.Missing =>
            $"the GNOME Shell extension {GnomeShellExtension.Uuid} is not installed: install it with ./install.sh, log out and in again (on Wayland), then run `{GnomeShellExtension.EnableCommand}`",
        ExtensionStatus.NoShell =>
            "GNOME Shell does not answer on the session bus, so the wallpaper's extension cannot show it",
        _ => $"the GNOME Shell extension that shows the wallpaper is not enabled: run `{GnomeShellExtension.EnableCommand}`",
    };

    private static ShellState ReadStateReply(Message message)
    {
        if (message.SignatureAsString != StateSignature)
            throw new DBusUnexpectedValueException($"the extension answered with {message.SignatureAsString}, not {StateSignature}");
        var reader = message.GetBodyReader();
        string version = reader.ReadString();
        bool screenOff = reader.ReadBool();
        var windows = new List<ShellWindow>();
        var end = reader.ReadArrayStart(DBusType.Struct);
        while (reader.HasNext(end))
        {
            reader.AlignStruct();
            int x = reader.ReadInt32(), y = reader.ReadInt32(), w = reader.ReadInt32(), h = reader.ReadInt32();
            bool fullScreen = reader.ReadBool(), maximised = reader.ReadBool();
            windows.Add(new ShellWindow(new PixelRect(x, y, w, h), fullScreen, maximised));
        }
        return new ShellState(version, screenOff, windows, reader.ReadUInt32());
    }

    private static bool IsCallFailure(Exception e) => e is DBusExceptionBase or TimeoutException or InvalidOperationException;

    private T Call<T>(Func<DBusConnection, Task<T>> call)
    {
        var connection = Connect();
        Subscribe(connection);
        var task = call(connection);
        try
        {
            if (!task.Wait(CallLimit)) throw new TimeoutException("GNOME Shell did not answer within two seconds.");
            return task.Result;
        }
        catch (AggregateException e) when (e.InnerException is { } inner)
        {
            if (inner is DBusConnectionException) Drop(connection);
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }

    // The extension's pointer signal, asked for once on each connection.
    private void Subscribe(DBusConnection connection)
    {
        Action<ShellPointer>? onPointer;
        lock (_gate)
        {
            if (_onPointer is null || ReferenceEquals(_watchedOn, connection)) return;
            onPointer = _onPointer;
        }
        var rule = new MatchRule
        {
            // (No sender: the library matches it against the sender's unique name, not the shell's name.)
            Type = MessageType.Signal,
            Path = GnomeShellExtension.ObjectPath,
            Interface = GnomeShellExtension.Interface,
            Member = "Pointer",
        };
        var adding = connection.AddMatchAsync(rule, (Message m, object? _) => ReadPointer(m),
            (Notification<ShellPointer> n) =>
            {
                if (n.HasValue) onPointer(n.Value);
            }, emitOnCapturedContext: false).AsTask();
        if (!adding.Wait(CallLimit)) throw new TimeoutException("the session bus did not take the pointer signal's match within two seconds.");
        lock (_gate)
        {
            _pointerMatch?.Dispose();
            _pointerMatch = adding.Result;
            _watchedOn = connection;
        }
    }

    private static ShellPointer ReadPointer(Message message)
    {
        if (message.SignatureAsString != "iibb")
            throw new DBusUnexpectedValueException($"the extension's pointer signal carried {message.SignatureAsString}, not iibb");
        var reader = message.GetBodyReader();
        return new ShellPointer(reader.ReadInt32(), reader.ReadInt32(), reader.ReadBool(), reader.ReadBool());
    }

    private DBusConnection Connect()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_connection is { } open) return open;
            string address = DBusAddress.Session ?? throw new InvalidOperationException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set).");
            var connection = new DBusConnection(address);
            try
            {
                var connect = Task.Run(async () => await connection.ConnectAsync().ConfigureAwait(false));
                if (!connect.Wait(CallLimit)) throw new TimeoutException("the session bus did not answer within two seconds.");
            }
            catch (AggregateException e) when (e.InnerException is { } inner)
            {
                connection.Dispose();
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
                throw;
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            return _connection = connection;
        }
    }

    private void Drop(DBusConnection connection)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_connection, connection)) return;
            _connection = null;
        }
        connection.Dispose();
    }

    public void Dispose()
    {
        DBusConnection? connection;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            connection = _connection;
            _connection = null;
            _pointerMatch?.Dispose();
            _pointerMatch = null;
        }
        connection?.Dispose();
    }
}
