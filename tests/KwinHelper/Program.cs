/*
 * Lets a test see and steer a running KWin from the command line. The first argument picks one of
 * two independent paths, and what that path returns is the exit code: 0 for success, 1 for a
 * failure along the way, 2 for arguments or commands it does not know. Screenshot makes one D-Bus
 * call and receives the pixels through a pipe beside the reply. Pointer keeps a Wayland connection
 * open and works through its input line by line until the input ends. Messages about errors go to
 * standard error, which keeps standard output for the answers.
 */
using System.Globalization;
using System.IO.Pipes;
using System.Text;
using Bettascape.Desktop.Wayland;
using Bettascape.Desktop.Wayland.Native;
using Bettascape.Desktop.Wayland.Protocols;
using Tmds.DBus.Protocol;

// Usage: Bettascape.KwinHelper screenshot FILE — the whole workspace at its pixels, as a binary
// PPM, from the KWin on DBUS_SESSION_BUS_ADDRESS.
//        Bettascape.KwinHelper pointer — a fake pointer on the KWin of WAYLAND_DISPLAY, driven by
// lines on standard input ("move X Y" in logical pixels, "click left|right"), each answered "ok".
return args switch
{
    ["screenshot", var file] => Screenshot(file),
    ["pointer"] => Pointer(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Bettascape.KwinHelper screenshot FILE | pointer");
    return 2;
}

// Connecting, the call and the reading of the pixels may each take up to the limit, so the longest
// wait is about thirty seconds. The failures named in the catch, a missing reply entry among them,
// become one line of text and exit code 1.
static int Screenshot(string path)
{
    var limit = TimeSpan.FromSeconds(10);
    string address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") ?? "";
    try
    {
        using var connection = new DBusConnection(address);
        if (!connection.ConnectAsync().AsTask().Wait(limit)) throw new TimeoutException("the session bus did not answer.");
        using var pipe = new AnonymousPipeServerStream(PipeDirection.In, HandleInheritability.None);
        Task<Dictionary<string, VariantValue>> call;
        // The write end stays open until the reply is in, because the message has to carry it to
        // KWin.
        using (var writeEnd = pipe.ClientSafePipeHandle)
        {
            using var writer = connection.GetMessageWriter();
            // The signature asks for a dictionary of options and then a file handle, so the two
            // writes below must keep that order.
            writer.WriteMethodCallHeader("org.kde.KWin", "/org/kde/KWin/ScreenShot2", "org.kde.KWin.ScreenShot2", "CaptureWorkspace", "a{sv}h", MessageFlags.None);
            writer.WriteDictionary(new Dictionary<string, VariantValue> { ["native-resolution"] = true });
            writer.WriteHandle(writeEnd);
            call = connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadDictionaryOfStringToVariantValue());
            if (!call.Wait(limit)) throw new TimeoutException("KWin did not answer the screenshot call.");
        }
        // As long as a write end is open in this process, a read never reports the end of the
        // data, and a picture that came up short would hang until the limit.
        pipe.DisposeLocalCopyOfClientHandle();
        var reply = call.Result;
        int width = (int)reply["width"].GetUInt32(), height = (int)reply["height"].GetUInt32(), stride = (int)reply["stride"].GetUInt32();
        // The stride is the length of a row in bytes and can exceed width * 4, so both the size
        // and the row offsets go by it. A stride of 7680 and 1080 rows make 8,294,400 bytes.
        var data = new byte[stride * height];
        int read = 0;
        // A pipe may hand over less than asked for, so the loop goes on until the buffer is full
        // or a read returns 0. It runs as a task because the read blocks and could not be given a
        // limit otherwise.
        var reading = Task.Run(() =>
        {
            while (read < data.Length && pipe.Read(data, read, data.Length - read) is var n and > 0) read += n;
        });
        if (!reading.Wait(limit) || read < data.Length) throw new InvalidDataException($"KWin sent {read} of {data.Length} bytes.");
        using var file = File.Create(path);
        file.Write(Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n"));
        var row = new byte[width * 3];
        for (int y = 0; y < height; y++)
        {
            // 32-bit pixels in the machine's order: blue, green, red, alpha.
            for (int x = 0; x < width; x++)
            {
                // With a stride of 7680, pixel x = 2 of row 1 starts at 7688 and its red is at
                // 7690. The output has three bytes to a pixel and no padding; alpha is dropped.
                int from = (y * stride) + (x * 4);
                row[x * 3] = data[from + 2];
                row[(x * 3) + 1] = data[from + 1];
                row[(x * 3) + 2] = data[from];
            }
            file.Write(row);
        }
        return 0;
    }
    catch (Exception e) when (e is AggregateException or DBusConnectionException or DBusErrorReplyException or IOException or TimeoutException or InvalidDataException or KeyNotFoundException)
    {
        // Waiting on a task wraps its failure in an AggregateException; the base exception has the
        // message worth reading.
        Console.Error.WriteLine($"Bettascape.KwinHelper: {e.GetBaseException().Message}");
        return 1;
    }
}


static int Pointer()
{
    nint display = WaylandClient.wl_display_connect(null);
    if (display == 0)
    {
        Console.Error.WriteLine("Bettascape.KwinHelper: cannot connect to the compositor.");
        return 1;
    }
    var registry = new WlDisplay(WaylandProxy.ForDisplay(display)).GetRegistry();
    OrgKdeKwinFakeInput? input = null;
    // The globals are announced as events during the round trip, so this handler has to be set
    // before it. The first match is bound, at no more than the offered version, since asking for a
    // higher one is a protocol error.
    registry.OnGlobal = (name, iface, version) =>
    {
        if (iface == OrgKdeKwinFakeInput.InterfaceName && input is null)
            input = registry.Bind<OrgKdeKwinFakeInput>(name, Math.Min(version, 4));
    };
    // Blocks until the compositor has handled what was sent so far; false means the connection has
    // failed.
    bool Roundtrip() => WaylandClient.wl_display_roundtrip(display) >= 0;
    Roundtrip();
    if (input is null)
    {
        Console.Error.WriteLine("Bettascape.KwinHelper: the compositor offers no org_kde_kwin_fake_input.");
        return 1;
    }
    input.Authenticate("bettascape tests", "drives the pointer");
    Roundtrip();
    while (Console.In.ReadLine() is { } line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (words)
        {
            case ["move", var x, var y]:
                input.PointerMotionAbsolute(double.Parse(x, CultureInfo.InvariantCulture), double.Parse(y, CultureInfo.InvariantCulture));
                break;
            case ["click", var which]:
                uint button = which == "right" ? 0x111u : 0x110u;
                input.Button(button, 1);
                // Makes sure the press has been handled before the release is sent.
                Roundtrip();
                input.Button(button, 0);
                break;
            // Blank lines and commands with the wrong number of words end up here as well, and end
            // the run without an "ok".
            default:
                Console.Error.WriteLine($"Bettascape.KwinHelper: what is \"{line}\"?");
                return 2;
        }
        // The answer comes after the round trip, so a caller that waits for "ok" knows the
        // compositor has handled the command.
        if (!Roundtrip()) return 1;
        Console.Out.WriteLine("ok");
        Console.Out.Flush();
    }
    WaylandClient.wl_display_disconnect(display);
    return 0;
}
