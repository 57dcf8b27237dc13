/*
 * Snapshots the world right before and right after each draw and reports any difference.
 * AssertDrawsReadOnly runs five fixed frames with a DrawWatch in the loop: its UpdateGui takes the
 * first snapshot, its DrawOverlay the second, and the differences are asserted once the loop has
 * ended. One test feeds it the authored aquarium, the other a small world built by hand from
 * meshes, particles, a boned body and a label.
 */
using System.Numerics;
using Bettascape.Content;
using Bettascape.Render;
using Bettascape.Engine;
using Bettascape.Engine.Display;
using Bettascape.Engine.Gui;
using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Engine.Sensors;
using Bettascape.Tests.Support;
using Bettascape.Wallpaper.bridge;
using Xunit;
using static Bettascape.Tests.Render.Window.PixelScene;

namespace Bettascape.Tests.Render.Window;

/// <summary>A frame's draw changes nothing in the world: every reachable field is the same before and after it.</summary>
[Collection(WallpaperStaticsCollection.Name)]
public sealed class DrawReadsOnlyTests : IDisposable
{
    private readonly RenderWindowFixture _fx;
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each has its own aquarium, and
    /// disposing it resets the bridge's statics before the next test.
    /// </summary>
    private readonly HostedAquarium _aquarium = new();

    public DrawReadsOnlyTests(RenderWindowFixture fixture) => _fx = fixture;

    public void Dispose() => _aquarium.Dispose();

    [WindowFact]
    public void Drawing_the_aquarium_changes_no_object_component_or_material() => AssertDrawsReadOnly(_aquarium.Build());

    [WindowFact]
    public void Drawing_every_kind_of_renderer_changes_nothing()
    {
        var world = Create();
        AddSphere(world, Lit(new Color(0.5f, 0.5f, 0.9f), specular: Color.White));
        var sheet = Lit(new Color(1f, 0.5f, 0.5f, 0.5f), kind: ShaderKind.LitTranslucent);
        sheet.EdgeFade = 0.1f;
        AddMesh(world, Primitives.Quad(2f, 2f), sheet, new Vector3(0.5f, 0f, -1f));
        // Two by two pixels of four bytes each, 16 in all: white, black, black, white.
        var textured = new Material("Textured", ShaderKind.Unlit) { MainTexture = new TextureData("Checker", 2, 2, [255, 255, 255, 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255]) };
        AddMesh(world, Primitives.Box(0.5f), textured, new Vector3(-1.5f, 1f, 0f));
        AddMesh(world, Primitives.Box(0.5f), new Material("Marker", ShaderKind.UnlitAdditive) { Color = new Color(0.3f, 0.1f, 0f) }, new Vector3(1.5f, -1f, 0f));
        foreach (var kind in new[] { ShaderKind.Particle, ShaderKind.ParticleAdditive, ShaderKind.ParticleGlow })
        {
            var ps = world.CreateObject(kind.ToString()).AddComponent<ParticleSystem>();
            ps.Emission.RateOverTime = 100f;
            ps.Material = new Material(kind.ToString(), kind);
        }
        var (body, bone, _) = OneBoneBody.Add(world, Primitives.Capsule(0.3f, 1.2f), Lit(Color.White));
        // The bone moves while the world updates, so the body is drawn in a changing pose and not
        // only at rest.
        body.AddComponent<Swing>().Bone = bone.Transform;
        world.CreateObject("Label").AddComponent<LabelMaker>();
        AssertDrawsReadOnly(world);
    }

    /// <summary>Runs the frame loop several frames (the first ones upload everything); compares the world around each draw phase.</summary>
    private void AssertDrawsReadOnly(World world)
    {
        var watch = new DrawWatch();
        int drawCalls = _fx.Run((window, renderer) =>
        {
            var loop = new FrameLoop(window, renderer, world);
            loop.Add(watch);
            loop.RunFixed(5, captureLast: false);
            return renderer.LastDrawCalls;
        });
        // Guards against an empty pass: if the overlay were not called, no snapshots would be
        // compared and Failures would stay empty. The draw call count below does the same for a
        // loop that draws nothing.
        Assert.Equal(5, watch.Frames);
        Assert.True(watch.Failures.Count == 0, string.Join("\n", watch.Failures));
        Assert.NotEqual(0, drawCalls);
    }

    // The last thing before the draw phase is the participants' GUI; the first after the scene's draw, their overlay.
    private sealed class DrawWatch : IFrameParticipant
    {
        private World? _world;
        private List<string> _before = [];

        public int Frames { get; private set; }

        public List<string> Failures { get; } = [];

        public void UpdateGui(World world)
        {
            // DrawOverlay is given only a size, so the world is kept here for the second snapshot.
            _world = world;
            _before = EngineState.Snapshot(world);
        }

        public void DrawOverlay(int width, int height)
        {
            var after = EngineState.Snapshot(_world!);
            // Collected instead of asserted here, so the loop finishes and the message covers each
            // differing frame. Frames is raised afterwards, so the first frame is reported as
            // frame 0.
            if (!_before.SequenceEqual(after)) Failures.Add($"frame {Frames}:\n{EngineState.Differences(_before, after)}");
            Frames++;
        }
    }

    private sealed class Swing : Component
    {
        public Transform? Bone { get; set; }

        /// <summary>
        /// Slides the bone along X between -1 and 1. Bone has to be set before the first update.
        /// </summary>
        protected internal override void OnUpdate() => Bone!.LocalPosition = new Vector3(MathF.Sin(World.Time.Time * 3f), 0f, 0f);
    }

    private sealed class LabelMaker : Component
    {
        private static readonly LabelStyle Style = new(20, LabelAnchor.UpperLeft, Color.White);

        protected internal override void OnLabels() => World.Gui.Label(new RectF(10f, 10f, 200f, 30f), "Bettascape", Style);
    }
}
