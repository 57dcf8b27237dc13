using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Scene;
using Bettascape.Wallpaper.behaviours;
using Bettascape.Wallpaper.settings;

namespace Bettascape.Tests.Wallpaper.behaviours;

/// <summary>
/// A small world for the motion components. With <c>withPreferences</c> it also carries the
/// settings component and starts from a reset shared sway and settings: those are process-wide,
/// so such tests belong in the "Wallpaper statics" collection. Without, it touches nothing shared.
/// </summary>
internal sealed class MotionRig
{
    public MotionRig(int width = 1280, int height = 720, bool withPreferences = true)
    {
        if (withPreferences)
        {
            RotateSinCos.ins = null;
            RotateSinCos.speed = 2f;
            RotateSinCos.multiply = 5f;
            RotateSinCos.rot = Vector3.Zero;
            CameraGyroRot.ins = null;
            AndroidPreferences.ins = null;
        }
        World = new World(new WorldOptions { Log = Log, Display = new DisplaySettings(width, height), Seed = 1234 });
        Log.AddSink(Sink);
        if (withPreferences) Preferences = World.CreateObject("Preferences").AddComponent<AndroidPreferences>();
    }

    public World World { get; }

    public Log Log { get; } = new(LogLevel.Debug);

    public MemoryLogSink Sink { get; } = new();

    public AndroidPreferences? Preferences { get; }

    public SceneObject Create(string name, Vector3? position = null)
    {
        var go = World.CreateObject(name);
        if (position is { } p) go.Transform.Position = p;
        return go;
    }

    public void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    public IReadOnlyList<string> Errors => Sink.Messages(LogLevel.Error);
}
