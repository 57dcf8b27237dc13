using System.Diagnostics;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>What the desktop tests do on the test server as a user would: a terminal, xdotool.</summary>
internal static class TestDesktopTools
{
    /// <summary>Starts xterm and waits until it is up and has the keyboard, giving it the focus as a task bar click would where the window manager did not at once.</summary>
    public static ulong StartFocusedTerminal(XvfbSession x, TimeSpan patience, params string[] arguments)
    {
        x.StartProgram("xterm", arguments);
        ulong terminal = 0;
        Assert.True(XvfbSession.Eventually(() => (terminal = TestWindowFactory.FindClient(x.Connection, "xterm")) != 0, patience),
            "the terminal never came up");
        Assert.True(XvfbSession.Eventually(() =>
        {
            if (TestWindowState.Active(x.Connection) == terminal) return true;
            TestWindowState.Activate(x.Connection, terminal);
            return false;
        }, patience), "the terminal never got the focus");
        return terminal;
    }

    /// <summary>Runs xdotool on the display and waits for it to finish.</summary>
    public static void Xdotool(string display, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var tool = Process.Start(start)!;
        tool.StandardError.ReadToEnd();
        Assert.True(tool.WaitForExit(10_000));
    }
}
