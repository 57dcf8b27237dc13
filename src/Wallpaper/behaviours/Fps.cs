using System.Globalization;
using Bettascape.Engine.Gui;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Shows the smoothed frame time and rate at the top left, and can hold the target frame rate.</summary>
public sealed class Fps : Component
{
    #pragma warning disable IDE1006 // names the design gives
    public float deltaTime;
    public int fps = 60;
    public bool fpsbool = true;
    #pragma warning restore IDE1006

    private static readonly Color TextColor = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void OnStart()
    {
        if (fpsbool) World.Display.TargetFrameRate = fps;
    }

    protected override void OnUpdate()
    {
        deltaTime += (World.Time.DeltaTime - deltaTime) * 0.1f;
        if (fpsbool) World.Display.TargetFrameRate = fps;
    }

    protected override void OnLabels()
    {
        var (w, h) = World.Display.Resolution;
        int size = h * 2 / 100;
        var style = new LabelStyle(size, LabelAnchor.UpperLeft, TextColor);
        float msec = deltaTime * 1000f;
        float rate = 1f / deltaTime;
        // Invariant culture: the overlay reads the same on every machine.
        string text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", msec, rate);
        World.Gui.Label(new RectF(0f, 0f, w, size), text, style);
    }
}
