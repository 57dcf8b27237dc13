using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Sensors;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.Tests.Render.Window;

/// <summary>
/// The authored aquarium on a recording host, for window tests of the "Wallpaper statics"
/// collection: the bridge's statics are reset when it is made and when it is disposed.
/// </summary>
internal sealed class HostedAquarium : IDisposable
{
    private readonly HostRegistry _hostClasses = new();
    private readonly List<SensorProvider> _sensors = [];

    public HostedAquarium()
    {
        VESK.ResetForTests();
        Host = new RecordingHost(_hostClasses);
    }

    public RecordingHost Host { get; }

    /// <summary>A world of the test window's size with the aquarium built in it, without sensors.</summary>
    public World Build()
    {
        var world = new World(new WorldOptions
        {
            Log = new Log(LogLevel.Warning),
            Display = new DisplaySettings(RenderWindowFixture.Width, RenderWindowFixture.Height),
            HostClasses = _hostClasses,
            Seed = 9,
        });
        _sensors.Add(SensorProviders.Attach(world, SensorSource.None));
        AquariumScene.Build(world);
        return world;
    }

    public void Dispose()
    {
        foreach (var s in _sensors) s.Dispose();
        Host.Dispose();
        VESK.ResetForTests();
    }
}
