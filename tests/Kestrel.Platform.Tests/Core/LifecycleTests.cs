/*
 * Pins down the order and conditions in which the engine calls lifecycle hooks. Recorder
 * behaviours and a RecordingModule write to one shared HookLog, and each test compares the whole
 * sequence after changing nodes or stepping the runner. Created and enabled hooks run immediately
 * when a node or behaviour becomes active, whereas first, physics, update and late hooks wait for
 * a frame. Tests often clear the log between phases, so later expectations cover just the most
 * recent action.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Tests.Core;

public sealed class LifecycleTests
{
    private readonly HeadlessRunner _runner = new();
    private readonly HookLog _log = [];

    private Engine Engine => _runner.Engine;

    /// <summary>
    /// Label and Log are set before attaching, because on an active node the created and enabled
    /// hooks run, and write to the log, inside AttachComponent.
    /// </summary>
    private Recorder Add(SceneNode node, string label)
    {
        var r = new Recorder { Label = label, Log = _log };
        node.AttachComponent(r);
        return r;
    }

    [Fact]
    public void Hooks_follow_the_frame_order()
    {
        Engine.AddModule(new RecordingModule(_log));
        var node = Engine.CreateNode("A");
        Add(node, "a");
        Assert.Equal(["a.created", "a.enabled"], _log);

        _log.Clear();
        // Frame order is physics, first-frame pass, update, sequences, late, visibility, end of
        // frame.
        _runner.Step();
        // The physics step of the first frame comes before the first-frame pass, so the behaviour misses it.
        Assert.Equal(["module.simulate", "module.afterSimulate", "a.first", "a.update", "module.afterSequences", "a.late", "module.visibility", "module.endOfFrame"], _log);

        _log.Clear();
        _runner.Step();
        Assert.Equal(["a.physics", "module.simulate", "module.afterSimulate", "a.update", "module.afterSequences", "a.late", "module.visibility", "module.endOfFrame"], _log);
    }

    [Fact]
    public void Created_waits_for_the_node_to_become_active_and_runs_once()
    {
        var parent = Engine.CreateNode("Parent");
        parent.SetActive(false);
        var child = Engine.CreateNode("Child", parent);
        // The child's own flag is on and only its parent is inactive, so it is the effective state
        // that holds back the created hook.
        Add(child, "c");
        _runner.Step();
        Assert.Empty(_log);

        parent.SetActive(true);
        Assert.Equal(["c.created", "c.enabled"], _log);
        // Toggling the parent again gives disabled and enabled, with no second created.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c.created", "c.enabled", "c.disabled", "c.enabled"], _log);
    }

    [Fact]
    public void Deactivation_propagates_but_each_child_keeps_its_own_flag()
    {
        var root = Engine.CreateNode("Root");
        var a = Engine.CreateNode("A", root);
        var b = Engine.CreateNode("B", root);
        Add(a, "a");
        Add(b, "b");
        b.SetActive(false);
        _log.Clear();

        root.SetActive(false);
        // Only a is reported: b was already off through its own flag, so nothing changes for it.
        Assert.Equal(["a.disabled"], _log);
        Assert.True(a.ActiveSelf);
        Assert.False(a.ActiveInHierarchy);

        _log.Clear();
        root.SetActive(true);
        Assert.Equal(["a.enabled"], _log);
        Assert.False(b.ActiveInHierarchy);

        _log.Clear();
        // Moving b under an active parent runs no hooks, because its own flag is still off.
        // Turning that flag on then enables it.
        b.SetParent(a);
        Assert.Empty(_log);
        b.SetActive(true);
        Assert.Equal(["b.enabled"], _log);
    }

    [Fact]
    public void Reparenting_under_an_inactive_node_disables()
    {
        var off = Engine.CreateNode("Off");
        off.SetActive(false);
        var node = Engine.CreateNode("N");
        Add(node, "n");
        _log.Clear();
        // A new parent changes the effective active state, so the hooks run during SetParent, as
        // they do for SetActive.
        node.SetParent(off);
        Assert.Equal(["n.disabled"], _log);
        node.SetParent(null);
        Assert.Equal(["n.disabled", "n.enabled"], _log);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_hooks_and_switches_back()
    {
        var r = Add(Engine.CreateNode("N"), "n");
        _runner.Step();
        _log.Clear();

        r.Enabled = false;
        _runner.Step();
        Assert.Equal(["n.disabled"], _log);
        Assert.False(r.IsActiveAndEnabled);

        _log.Clear();
        r.Enabled = true;
        _runner.Step();
        // The behaviour had its first frame before it was disabled, so "first" does not repeat and
        // it takes part in physics straight away.
        Assert.Equal(["n.enabled", "n.physics", "n.update", "n.late"], _log);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_not_enabled()
    {
        var node = Engine.CreateNode("N");
        node.SetActive(false);
        var r = Add(node, "n");
        // Switched off while the node is still inactive, before any hook has run. Activation then
        // runs created, which does not depend on Enabled, but not enabled.
        r.Enabled = false;
        node.SetActive(true);
        Assert.Equal(["n.created"], _log);
    }

    [Fact]
    public void First_frame_skips_a_behaviour_disabled_before_it_and_comes_when_enabled_again()
    {
        var r = Add(Engine.CreateNode("N"), "n");
        r.Enabled = false;
        _runner.Run(2);
        Assert.DoesNotContain("n.first", _log);

        _log.Clear();
        r.Enabled = true;
        _runner.Step();
        // The pending first frame runs now. Physics is missing because that phase comes before the
        // first-frame pass.
        Assert.Equal(["n.enabled", "n.first", "n.update", "n.late"], _log);
    }

    [Fact]
    public void First_frame_never_runs_for_a_behaviour_destroyed_before_it()
    {
        var node = Engine.CreateNode("N");
        var r = Add(node, "n");
        // The node is destroyed before any frame has run, so its first-frame hook is still
        // pending.
        Engine.Destroy(node);
        _runner.Step();
        // Without its first frame it gets no per-frame hooks either.
        Assert.Equal(["n.created", "n.enabled", "n.disabled", "n.destroyed"], _log);
        Assert.False(r.IsAlive);
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame()
    {
        var spawner = Add(Engine.CreateNode("Spawner"), "s");
        Recorder? spawned = null;
        spawner.WhenUpdate = s =>
        {
            // The update runs every frame, so the null check limits this to one spawn.
            if (spawned is null) spawned = Add(Engine.CreateNode("Spawned"), "x");
        };
        _runner.Step();
        // Created and enabled run inside the spawner's update, but the new behaviour gets neither
        // update nor late in this frame.
        Assert.Equal(["s.created", "s.enabled", "s.first", "s.update", "x.created", "x.enabled", "s.late"], _log);

        _log.Clear();
        _runner.Step();
        Assert.Equal(["s.physics", "x.first", "s.update", "x.update", "s.late", "x.late"], _log);
    }

    [Fact]
    public void Behaviour_created_during_the_first_frame_pass_waits_a_frame()
    {
        var a = Add(Engine.CreateNode("A"), "a");
        // Adds a behaviour while the first-frame pass is running. The pass does not pick it up, so
        // b.first appears in the next frame.
        a.WhenFirstFrame = _ => Add(Engine.CreateNode("B"), "b");
        _runner.Step();
        Assert.Equal(["a.created", "a.enabled", "a.first", "b.created", "b.enabled", "a.update", "a.late"], _log);
        _log.Clear();
        _runner.Step();
        Assert.Equal(["a.physics", "b.first", "a.update", "b.update", "a.late", "b.late"], _log);
    }

    [Fact]
    public void Behaviour_removing_itself_and_others_during_a_pass_is_safe()
    {
        var nodes = new List<Recorder>();
        for (int i = 0; i < 6; i++) nodes.Add(Add(Engine.CreateNode("N" + i), "n" + i));
        _runner.Step();
        // Every update disables the next behaviour (and the last the first) while the pass iterates.
        for (int i = 0; i < nodes.Count; i++)
        {
            // Declared inside the loop so that each lambda captures its own target; capturing i
            // instead would leave every lambda with its final value.
            var next = nodes[(i + 1) % nodes.Count];
            nodes[i].WhenUpdate = _ => next.Enabled = false;
        }
        _log.Clear();
        _runner.Step();
        int updates = _log.Count(e => e.EndsWith(".update", StringComparison.Ordinal));
        // n0 disables n1 before its turn, n2 disables n3 and n4 disables n5, leaving three
        // updates. In the next frame the same three run again, as the others are already off.
        Assert.Equal(3, updates);
        _log.Clear();
        _runner.Step();
        Assert.Equal(3, _log.Count(e => e.EndsWith(".update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Created_hook_that_deactivates_its_node_stops_enabled()
    {
        var node = Engine.CreateNode("N");
        node.SetActive(false);
        var r = Add(node, "n");
        // The hook turns its own node off between created and enabled, so enabled must be held
        // back. The next activation runs enabled alone, since created has already run.
        r.WhenCreated = self => self.Node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(["n.created"], _log);
        node.SetActive(true);
        Assert.Equal(["n.created", "n.enabled"], _log);
    }

    [Fact]
    public void Hooks_a_type_does_not_override_cost_nothing()
    {
        var node = Engine.CreateNode("N");
        node.AddComponent<QuietRecorder>();
        _runner.Step();
        Assert.Equal(0, Engine.HookListSizes());
        Add(node, "n");
        _runner.Step();
        // The three entries match the per-frame hooks a Recorder logs: physics, update and late.
        // The QuietRecorder still adds none.
        Assert.Equal(3, Engine.HookListSizes());
    }
}
