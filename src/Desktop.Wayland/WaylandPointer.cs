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

    private readonly WaylandProxy _proxy;
    private readonly List<WaylandButton> _buttons = [];
    private double _wheel;

    internal WaylandPointer(nint handle)
    {
        _proxy = WaylandProxy.Wrap(handle, OnEvent);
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
        if (_proxy.Version >= 3) _proxy.SendDestroy(1); // release
        else _proxy.Dispose();
    }

    private void OnEvent(uint opcode, WaylandEventArgs args)
    {
        switch (opcode)
        {
            case 0: // enter(serial, surface, x, y)
                Focus = args.Object(1);
                X = args.Fixed(2);
                Y = args.Fixed(3);
                break;
            case 1: // leave(serial, surface)
                Focus = 0;
                LeftDown = false;
                break;
            case 2: // motion(time, x, y)
                X = args.Fixed(1);
                Y = args.Fixed(2);
                break;
            case 3: // button(serial, time, button, state)
                var button = new WaylandButton(args.Uint(2), args.Uint(3) == 1);
                _buttons.Add(button);
                if (button.Code == ButtonLeft) LeftDown = button.Pressed;
                break;
            case 4: // axis(time, axis, value): vertical only, 10 units a step as most compositors send
                if (args.Uint(1) == 0) _wheel += args.Fixed(2) / 10.0;
                break;
        }
    }
}
