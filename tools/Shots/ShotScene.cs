/*
 * Wires world, sensors, aquarium, renderer and frame loop together in the constructor, for a
 * caller that then steps Loop. The window and log remain the caller's to manage; Dispose releases
 * the renderer and the sensor provider.
 */
using Bettascape.Content;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Sensors;
using Bettascape.Render;

namespace Bettascape.Shots;

/// <summary>The default aquarium built in a window, with no sensor, ready to be stepped and drawn.</summary>
internal sealed class ShotScene : IDisposable
{
    private readonly SensorProvider _sensors;

    public World World { get; }
    public SceneRenderer Renderer { get; }
    public FrameLoop Loop { get; }

    public ShotScene(RenderWindow window, Log log, int seed)
    {
        // The display size is read from the window's surface, so the world is laid out for what is
        // drawn.
        World = new World(new WorldOptions { Log = log, Display = new DisplaySettings(window.SurfaceWidth, window.SurfaceHeight), Seed = seed });
        _sensors = SensorProviders.Attach(World, SensorSource.None);
        AquariumScene.Build(World);
        Renderer = new SceneRenderer(log);
        Loop = new FrameLoop(window, Renderer, World);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        _sensors.Dispose();
    }
}
