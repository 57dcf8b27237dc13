using Bettascape.Desktop.Wayland.Protocols;

namespace Bettascape.Desktop.Wayland;

/// <summary>A button press or release, in the order the compositor sent them.</summary>
public readonly record struct WaylandButton(uint Code, bool Pressed);

/// <summary>
/// The seat's pointer: which of our surfaces it is over, where, and the button and wheel events
/// since the frame loop last took them, so a click shorter than a frame still counts.
/// </summary>
public sealed class WaylandPointer : IDisposable
{
    /// <summary>Linux input codes of the buttons.</summary>
    public const uint ButtonLeft = 0x110;
    public const uint ButtonRight = 0x111;

    private readonly WlPointer _proxy;
    private readonly List<WaylandButton> _buttons = [];
    private double _wheel;

    internal WaylandPointer(WlPointer proxy)
    {
        _proxy = proxy;
        proxy.OnEnter = (_, surface, x, y) =>
        {
            Focus = surface;
            X = x;
            Y = y;
        };
        proxy.OnLeave = (_, _) =>
        {
            Focus = 0;
            LeftDown = false;
        };
        proxy.OnMotion = (_, x, y) =>
        {
            X = x;
            Y = y;
        };
        proxy.OnButton = (_, _, code, state) =>
        {
            var button = new WaylandButton(code, state == WlPointer.ButtonState.Pressed);
            _buttons.Add(button);
            if (button.Code == ButtonLeft) LeftDown = button.Pressed;
        };
        // Vertical only, 10 units a step as most compositors send.
        proxy.OnAxis = (_, axis, value) =>
        {
            if (axis == WlPointer.Axis.VerticalScroll) _wheel += value / 10.0;
        };
    }

    /// <summary>The wl_surface the pointer is over, 0 when over none of ours.</summary>
    public nint Focus { get; private set; }

    /// <summary>Position in surface-local coordinates (logical pixels).</summary>
    public double X { get; private set; }

    public double Y { get; private set; }

    /// <summary>Whether the left button is held now.</summary>
    public bool LeftDown { get; private set; }

    /// <summary>Takes the buttons and the wheel (in scroll steps, positive down) gathered since the last call.</summary>
    public (IReadOnlyList<WaylandButton> Buttons, double Wheel) Take()
    {
        var buttons = _buttons.ToArray();
        _buttons.Clear();
        double wheel = _wheel;
        _wheel = 0;
        return (buttons, wheel);
    }

    public void Dispose()
    {
        if (!_proxy.IsAlive) return;
        if (_proxy.Version >= WlPointer.ReleaseSince) _proxy.Release();
        else _proxy.Discard();
    }
}
