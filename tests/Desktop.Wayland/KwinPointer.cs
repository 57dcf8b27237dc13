namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>
/// A pointer the test drives on KWin through its fake input protocol (KWin's virtual backend has
/// no input devices of its own), from a helper run as the session's user: KWin offers that
/// protocol to no other. Positions are in the layout's logical pixels.
/// </summary>
internal sealed class KwinPointer : IDisposable
{
    private readonly ClientProcess _helper;
    private int _answered;

    public KwinPointer(CompositorSession kwin)
    {
        _helper = kwin.KwinHelper(["pointer"], input: true);
    }

    public void MoveTo(double x, double y) =>
        Say(FormattableString.Invariant($"move {x} {y}"));

    public void Click(bool right = false) => Say(right ? "click right" : "click left");

    public void Dispose()
    {
        _helper.Process.StandardInput.Close();
        _helper.Dispose();
    }

    // Each line is answered once the compositor has handled it.
    private void Say(string line)
    {
        _helper.Process.StandardInput.WriteLine(line);
        _helper.Process.StandardInput.Flush();
        int want = ++_answered;
        if (!Wait.Until(() => _helper.Lines.Count(l => l == "ok") >= want || _helper.Process.HasExited, TimeSpan.FromSeconds(10)) || _helper.Process.HasExited)
            throw new InvalidOperationException($"the fake pointer did not answer \"{line}\": {string.Join('\n', _helper.Lines)}");
    }
}
