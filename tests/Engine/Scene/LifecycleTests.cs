/*
 * Drives a World step by step with HookRecorder components and compares the journal they write
 * with the expected order of hooks. Within a step, waiting components are created, enabled and
 * started, then come the updates, the late hooks and last the deferred destruction. The test
 * framework builds a new instance of the class for each test, so the world, log and journal are
 * never shared between tests. Where only later behaviour matters, a test takes one step first and
 * clears the journal.
 */
using System.Numerics;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Scene;
using Xunit;

namespace Bettascape.Tests.Engine.Scene;

public sealed class LifecycleTests
{
    /// <summary>
    /// One list for all the recorders of a test, so the order between components can be seen as
    /// well as the order within one.
    /// </summary>
    private readonly List<string> _journal = new();
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public LifecycleTests()
    {
        // The sink keeps the log entries in memory, where the tests on failing hooks read them
        // back.
        var log = new Log(LogLevel.Debug);
        log.AddSink(_log);
        _world = new World(new WorldOptions { Log = log, Seed = 1 });
    }

    private HookRecorder Add(SceneObject go, string label)
    {
        // Filled in before adding: a running world creates it inside AddComponent.
        return go.AddComponent(new HookRecorder { Journal = _journal, Label = label });
    }

    private HookRecorder Add(string objectName, string label) => Add(_world.CreateObject(objectName), label);

    [Fact]
    public void Every_creation_step_runs_before_any_start_and_start_before_the_first_update()
    {
        Add("a", "A");
        Add("b", "B");
        _world.Step(0.1f);
        Assert.Equal(new[] { "A.Create", "B.Create", "A.Enabled", "B.Enabled", "A.Start", "B.Start", "A.Update", "B.Update", "A.Late", "B.Late" }, _journal);
        _journal.Clear();
        // The second step shows that creating, enabling and starting happen once, while the update
        // and late hooks come back.
        _world.Step(0.1f);
        Assert.Equal(new[] { "A.Update", "B.Update", "A.Late", "B.Late" }, _journal);
    }

    [Fact]
    public void An_instantiated_template_creates_its_whole_subtree_before_any_of_it_starts()
    {
        var template = new SceneTemplate("pair", w =>
        {
            var root = w.CreateObject("root");
            Add(root, "R");
            var child = w.CreateObject("child", root.Transform);
            Add(child, "C");
            return root;
        });
        Add("spawner", "S").During["Update"] = _ =>
        {
            // The action runs in each update of the spawner. Without the check on the frame count,
            // the second step would spawn another pair.
            if (_world.Time.FrameCount == 1) _world.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        };
        _world.Step(0.1f);
        // Spawn creates and enables the pair on the spot, inside the spawner's update, so these
        // entries come before S.Late. Its start waits for the next step, and until then it gets no
        // update or late hook.
        Assert.Equal(new[] { "S.Create", "S.Enabled", "S.Start", "S.Update", "R.Create", "C.Create", "R.Enabled", "C.Enabled", "S.Late" }, _journal);
        Assert.Equal(new Vector3(1, 2, 3), _world.Find("root")!.Transform.Position);
        _journal.Clear();
        _world.Step(0.1f);
        Assert.Equal(new[] { "R.Start", "C.Start", "S.Update", "R.Update", "C.Update", "S.Late", "R.Late", "C.Late" }, _journal);
    }

    [Fact]
    public void A_component_added_during_a_start_step_is_created_and_started_in_the_same_pass()
    {
        // The recorder writes its entry before it runs the action, so A.Start stands ahead of the
        // newcomer's hooks. The newcomer is then started before any update runs.
        Add("a", "A").During["Start"] = a => Add(a.SceneObject, "Late-comer");
        _world.Step(0.1f);
        Assert.Equal(new[] { "A.Create", "A.Enabled", "A.Start", "Late-comer.Create", "Late-comer.Enabled", "Late-comer.Start", "A.Update", "Late-comer.Update", "A.Late", "Late-comer.Late" }, _journal);
    }

    [Fact]
    public void Enabled_and_disabled_hooks_fire_only_on_a_change()
    {
        var parent = _world.CreateObject("parent");
        var child = _world.CreateObject("child", parent.Transform);
        var a = Add(child, "A");
        _world.Step(0.1f);
        _journal.Clear();
        a.Enabled = true;
        a.Enabled = false;
        a.Enabled = false;
        parent.Active = false;
        a.Enabled = true;       // still inactive in the hierarchy: no hook
        parent.Active = false;
        parent.Active = true;
        parent.Active = true;
        child.Active = false;
        // Three lines cause a hook: the first a.Enabled = false, the first parent.Active = true,
        // and child.Active = false. The others repeat a value or change one flag while the other
        // still keeps the component off, as when the parent goes inactive with the component
        // already disabled.
        Assert.Equal(new[] { "A.Disabled", "A.Enabled", "A.Disabled" }, _journal);
    }

    [Fact]
    public void A_disabled_or_inactive_component_gets_no_per_frame_hooks_and_starts_only_when_enabled()
    {
        var a = Add("a", "A");
        a.Enabled = false;
        _world.Step(0.1f);
        // A disabled component on an active object is still created; only its enabled and start
        // hooks wait.
        Assert.Equal(new[] { "A.Create" }, _journal);
        a.Enabled = true;
        _world.Step(0.1f);
        Assert.Equal(new[] { "A.Create", "A.Enabled", "A.Start", "A.Update", "A.Late" }, _journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        var go = _world.CreateObject("sleeper");
        go.Active = false;
        Add(go, "Z");
        _world.Step(0.1f);
        // An inactive object holds back even the create hook, unlike a disabled component.
        Assert.Empty(_journal);
        go.Active = true;
        // Both hooks have run before the next step: in a running world, setting Active calls them
        // directly. Start still waits for the step.
        Assert.Equal(new[] { "Z.Create", "Z.Enabled" }, _journal);
        _world.Step(0.1f);
        Assert.Equal(new[] { "Z.Create", "Z.Enabled", "Z.Start", "Z.Update", "Z.Late" }, _journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_the_reference_compares_null()
    {
        var victim = _world.CreateObject("victim");
        var child = _world.CreateObject("victim child", victim.Transform);
        var v = Add(victim, "V");
        var c = Add(child, "C");
        // The killer is added last, so the victim and its child have had their updates by now.
        // They still get their late hooks, because destruction waits for the end of the step.
        Add("killer", "K").During["Update"] = _ => _world.Destroy(victim);
        _world.Step(0.1f);
        // Leaves out the killer and the setup hooks. What remains shows the parent torn down
        // before its child, and each one disabled before it is destroyed.
        Assert.Equal(new[] { "V.Update", "C.Update", "V.Late", "C.Late", "V.Disabled", "V.Destroyed", "C.Disabled", "C.Destroyed" },
            _journal.Where(j => !j.StartsWith("K.") && !j.EndsWith("Create") && !j.EndsWith("Enabled") && !j.EndsWith("Start")));
        Assert.False(EngineObject.IsAlive(victim));
        Assert.False(EngineObject.IsAlive(v));
        Assert.False(EngineObject.IsAlive(c));
        // The C# reference still points to the object; only IsAlive tells that the engine has
        // destroyed it.
        Assert.False(victim is null);
        Assert.Null(_world.Find("victim"));
        Assert.DoesNotContain(victim, _world.Objects);
        _journal.Clear();
        // The killer's action runs again and destroys the same victim a second time, which must
        // add no hooks.
        _world.Step(0.1f);
        Assert.Equal(new[] { "K.Update", "K.Late" }, _journal);
    }

    [Fact]
    public void Destroying_a_single_component_keeps_its_object()
    {
        var go = _world.CreateObject("host");
        var a = Add(go, "A");
        _world.Step(0.1f);
        _world.Destroy(a);
        // Called between steps, Destroy only marks the component, which stays alive until the next
        // step ends.
        Assert.True(EngineObject.IsAlive(a));
        _world.Step(0.1f);
        Assert.False(EngineObject.IsAlive(a));
        Assert.True(EngineObject.IsAlive(go));
        Assert.Null(go.GetComponent<HookRecorder>());
        Assert.Equal("A.Destroyed", _journal[^1]);
    }

    [Theory]
    [InlineData("Create")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("Late")]
    [InlineData("Enabled")]
    public void An_exception_in_one_hook_is_logged_with_object_and_component_and_the_frame_goes_on(string hook)
    {
        var bad = Add("broken object", "Bad");
        // Set after the recorder was added, yet in time even for the create hook, since no hook
        // runs before the world's first step.
        bad.FailIn = hook;
        Add("fine", "Good");
        _world.Step(0.1f);
        _world.Step(0.1f);
        // The journal's "Late" is written by OnAfterStep and needs its own case; most names only
        // gain a prefix, as "Start" becomes OnStart.
        var hookName = hook switch { "Late" => "OnAfterStep", "Enabled" => "OnEnabled", _ => "On" + hook };
        var errors = _log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        // Update and late hooks run in both steps and fail twice. The others fail once: a hook
        // that threw while setting up is not tried again.
        Assert.Equal(hook is "Update" or "Late" ? 2 : 1, errors.Length);
        var error = errors[0];
        Assert.StartsWith($"broken object/HookRecorder.{hookName}: InvalidOperationException: Bad fails in {hook}", error.Message);
        Assert.IsType<InvalidOperationException>(error.Exception);
        Assert.Equal(2, _journal.Count(j => j == "Good.Update"));
        Assert.Equal(2, _journal.Count(j => j == "Good.Late"));
    }

    [Fact]
    public void An_update_that_fails_every_frame_never_stops_the_loop()
    {
        Add("bad", "Bad").FailIn = "Update";
        Add("good", "Good");
        for (int i = 0; i < 10; i++) _world.Step(0.1f);
        Assert.Equal(10, _log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(10, _journal.Count(j => j == "Good.Late"));
        Assert.Equal(10, _world.Time.FrameCount);
    }

    [Fact]
    public void The_gui_pass_runs_only_when_asked()
    {
        Add("a", "A");
        _world.Step(0.1f);
        Assert.DoesNotContain("A.Gui", _journal);
        _world.RunGui();
        // RunGui calls the hook at once, without a step, so its entry is the last one in the
        // journal.
        Assert.Equal("A.Gui", _journal[^1]);
    }

    [Fact]
    public void Time_advances_with_the_scale()
    {
        _world.Time.TimeScale = 0.5f;
        _world.Step(0.2f);
        _world.Step(0.2f);
        // Each step of 0.2 counts half, so two steps give 0.2 of scaled time and 0.4 unscaled, and
        // the last delta is 0.1.
        Assert.Equal(0.2f, _world.Time.Time, 5);
        Assert.Equal(0.4f, _world.Time.UnscaledTime, 5);
        Assert.Equal(0.1f, _world.Time.DeltaTime, 5);
        Assert.Equal(2, _world.Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Step(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Step(-1f));
    }
}
