/*
 * Exercises which cameras, lights, renderers and particle systems a world lists as live, and what
 * it derives from those lists: the main camera, the key light and the meshes skinned at the end of
 * a step. The tests share one pattern: create components, step once so their creation runs, change
 * a flag or a parent, then look at the world again. xUnit builds a new instance for each test
 * case, so the world in the field starts empty every time. The skinning tests compare a mesh's
 * last skinned frame with the world's frame count.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Particles;
using Bettascape.Engine.Rendering;
using Bettascape.Engine.Scene;
using Bettascape.Tests.Support;
using Xunit;

namespace Bettascape.Tests.Engine;

/// <summary>The world's registries of live cameras, lights, renderers and particle systems.</summary>
public sealed class WorldRegistryTests
{
    private readonly World _world = new(new WorldOptions { Seed = 1 });

    /// <summary>
    /// These strings are also the switch labels in the test below: a name added here without a
    /// matching case would hide nothing and fail the second check. The ending "destroyed" matters
    /// too, as it marks the ways that cannot be undone.
    /// </summary>
    public static TheoryData<string> WaysToHide => new() { "component disabled", "object inactive", "parent inactive", "component destroyed", "object destroyed", "parent destroyed" };

    [Theory]
    [MemberData(nameof(WaysToHide))]
    public void A_hidden_component_leaves_every_registry_and_a_shown_one_returns(string how)
    {
        var parent = _world.CreateObject("Parent");
        var go = _world.CreateObject("Thing", parent.Transform);
        var cam = go.AddComponent<Camera>();
        var light = go.AddComponent<Light>();
        var mesh = go.AddComponent<MeshDrawer>();
        var ps = go.AddComponent<ParticleSystem>();
        Component[] all = [cam, light, mesh, ps];
        // Components made before the first step wait for it to be created, so nothing would be
        // registered yet without this call.
        _world.Step(0.01f);
        AssertRegistered(true);

        switch (how)
        {
            case "component disabled": foreach (var c in all) c.Enabled = false; break;
            case "object inactive": go.Active = false; break;
            case "parent inactive": parent.Active = false; break;
            case "component destroyed": foreach (var c in all) _world.Destroy(c); break;
            case "object destroyed": _world.Destroy(go); break;
            case "parent destroyed": _world.Destroy(parent); break;
        }
        // The check comes after a step, so this test does not demand that hiding or destroying
        // takes effect at once.
        _world.Step(0.01f);
        AssertRegistered(false);

        // A destroyed component has no way back, so only the disabled and inactive cases go on to
        // be shown again.
        if (how.EndsWith("destroyed", StringComparison.Ordinal)) return;
        switch (how)
        {
            case "component disabled": foreach (var c in all) c.Enabled = true; break;
            case "object inactive": go.Active = true; break;
            case "parent inactive": parent.Active = true; break;
        }
        // No step runs in between: a component that was already created must be back in its
        // registry as soon as it is shown.
        AssertRegistered(true);

        void AssertRegistered(bool live)
        {
            Assert.Equal(live, _world.Cameras.Contains(cam));
            Assert.Equal(live, _world.Lights.Contains(light));
            Assert.Equal(live, _world.Renderers.Contains(mesh));
            Assert.Equal(live, _world.ParticleSystems.Contains(ps));
        }
    }

    [Fact]
    public void Components_are_registered_once_their_creation_step_has_run()
    {
        var cam = _world.CreateObject("Camera").AddComponent<Camera>();
        // The world has not stepped yet, so the camera exists but is not live.
        Assert.Empty(_world.Cameras);
        Assert.Null(_world.MainCamera);
        _world.Step(0.01f);
        Assert.Same(cam, Assert.Single(_world.Cameras));
        // Added to a running world, a component is live before AddComponent returns.
        var r = _world.CreateObject("Shape").AddComponent<MeshDrawer>();
        Assert.Same(r, Assert.Single(_world.Renderers));
        // Enabling twice registers once.
        r.Enabled = true;
        r.SceneObject.Active = true;
        Assert.Single(_world.Renderers);
    }

    [Fact]
    public void The_main_camera_is_the_one_marked_main_else_the_first_live_one()
    {
        var first = _world.CreateObject("First").AddComponent<Camera>();
        var second = _world.CreateObject("Second").AddComponent<Camera>();
        _world.Step(0.01f);
        Assert.Same(first, _world.MainCamera);
        // The mark beats creation order, and it counts only while the camera is live: disabling
        // the second camera below hands the role back to the first.
        second.IsMain = true;
        Assert.Same(second, _world.MainCamera);
        second.Enabled = false;
        Assert.Same(first, _world.MainCamera);
        first.SceneObject.Active = false;
        Assert.Null(_world.MainCamera);
    }

    [Fact]
    public void The_key_light_is_the_first_live_directional_light()
    {
        var point = _world.CreateObject("Lamp").AddComponent<Light>();
        // The point light is created first, so a rule that took the first light of whatever kind
        // would pick it and fail. The other two keep their default kind, which the assertions
        // below need to be directional.
        point.Kind = LightKind.Point;
        var sun = _world.CreateObject("Sun").AddComponent<Light>();
        var moon = _world.CreateObject("Moon").AddComponent<Light>();
        _world.Step(0.01f);
        Assert.Same(sun, _world.KeyLight);
        sun.Enabled = false;
        Assert.Same(moon, _world.KeyLight);
        // Changing the kind of a live light must count at once, without a step or a new
        // registration.
        moon.Kind = LightKind.Point;
        Assert.Null(_world.KeyLight);
    }

    [Fact]
    public void The_step_ends_by_skinning_after_the_late_steps_moved_the_bones()
    {
        var mesh = Primitives.Sphere(0.5f, 8, 4);
        var (body, bone, smr) = OneBoneBody.Add(_world, mesh);
        // The bone moves in OnAfterStep, the latest hook used here; skinning that ran before it
        // would still see the bone at its old place.
        body.AddComponent(new LateMover { Bone = bone.Transform, To = new Vector3(2f, 0f, 0f) });

        _world.Step(0.01f);

        Assert.Equal(_world.Time.FrameCount, smr.SkinnedFrame);
        // The mean of the vertices stands for the whole mesh: with one bone moved by 2 along X,
        // the mean must shift by 2 as well. Comparing with the rest mean cancels whatever offset
        // the sphere itself has.
        var moved = smr.SkinnedPositions.ToArray().Aggregate(Vector3.Zero, (a, p) => a + p) / smr.VertexCount;
        var rest = mesh.Vertices.Aggregate(Vector3.Zero, (a, p) => a + p) / mesh.Vertices.Length;
        Assert.Equal(2f, moved.X - rest.X, 3);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Only_live_skinned_meshes_of_a_drawn_world_are_skinned_by_the_step(bool disabled, bool headless, bool skinned)
    {
        var world = new World(new WorldOptions { Seed = 1, Headless = headless });
        var smr = world.CreateObject("Body").AddComponent<SkinnedMeshDrawer>();
        smr.SharedMesh = Primitives.Sphere(0.5f, 8, 4);
        smr.Enabled = !disabled;
        world.Step(0.01f);
        // A skinned mesh carries the number of the frame that skinned it; -1 means that it was not
        // skinned at all.
        Assert.Equal(skinned ? world.Time.FrameCount : -1, smr.SkinnedFrame);
    }

    private sealed class LateMover : Component
    {
        public Transform? Bone { get; init; }

        public Vector3 To { get; init; }

        protected internal override void OnAfterStep() => Bone!.LocalPosition = To;
    }
}
