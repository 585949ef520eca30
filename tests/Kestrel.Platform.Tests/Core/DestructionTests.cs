/*
 * Checks when destroyed nodes and behaviours really go away and which hooks run on the way. In a
 * running engine Destroy records a request that is carried out at the end of the frame, so tests
 * ask for destruction, call Step and then look at IsAlive, the roots and the shared hook log.
 * Recorders write labelled entries such as "n.destroyed" to that log, which makes the order across
 * several nodes comparable.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Tests.Core;

public sealed class DestructionTests
{
    private readonly HeadlessRunner _runner = new();
    private readonly HookLog _log = [];

    private Engine Engine => _runner.Engine;

    /// <summary>
    /// Label and Log are set before attaching, because attaching to an active node can run the
    /// created and enabled hooks immediately, and those already write to the log.
    /// </summary>
    private Recorder Add(SceneNode node, string label)
    {
        var r = new Recorder { Label = label, Log = _log };
        node.AttachComponent(r);
        return r;
    }

    [Fact]
    public void Destroyed_node_answers_queries_until_the_frame_ends()
    {
        var root = Engine.CreateNode("Root");
        var child = Engine.CreateNode("Child", root);
        var r = Add(child, "c");
        _runner.Step();

        bool aliveDuringLate = false;
        // The queries run inside the update hook, directly after the request, while the frame is
        // still in progress.
        r.WhenUpdate = self =>
        {
            Engine.Destroy(root);
            aliveDuringLate = root.IsAlive && self.Node.GetComponent<Recorder>() == self && root.Find("Child") == child;
        };
        _runner.Step();
        Assert.True(aliveDuringLate);
        Assert.False(root.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(r.IsAlive);
        Assert.DoesNotContain(root, Engine.Roots);
        Assert.Null(child.GetComponent<Recorder>());
    }

    [Fact]
    public void Children_are_destroyed_first_each_disabled_then_destroyed()
    {
        var root = Engine.CreateNode("Root");
        var child = Engine.CreateNode("Child", root);
        var grandchild = Engine.CreateNode("Grandchild", child);
        Add(root, "root");
        Add(child, "child");
        Add(grandchild, "grand");
        _runner.Step();
        _log.Clear();

        // The root is requested twice and the child once more on its own, yet each hook may appear
        // a single time. Filtering the log leaves out the entries from updates, which still run in
        // this frame.
        Engine.Destroy(root);
        Engine.Destroy(root);
        Engine.Destroy(child);
        _runner.Step();
        var hooks = _log.Where(e => e.EndsWith("disabled", StringComparison.Ordinal) || e.EndsWith("destroyed", StringComparison.Ordinal)).ToList();
        Assert.Equal(["grand.disabled", "grand.destroyed", "child.disabled", "child.destroyed", "root.disabled", "root.destroyed"], hooks);

        _log.Clear();
        // Both ways of destroying a node that is already dead must do nothing, without throwing.
        Engine.Destroy(root);
        root.Destroy();
        _runner.Step();
        Assert.Empty(_log);
    }

    [Fact]
    public void Destroyed_behaviour_leaves_its_node_at_frame_end()
    {
        var node = Engine.CreateNode("N");
        var r = Add(node, "n");
        var quiet = node.AddComponent<QuietRecorder>();
        r.Destroy();
        Assert.True(r.IsDestroyRequested);
        Assert.Same(r, node.GetComponent<Recorder>());
        _runner.Step();
        Assert.False(r.IsAlive);
        Assert.True(node.IsAlive);
        Assert.Equal([quiet], node.Components);
        Assert.Equal(["n.created", "n.enabled", "n.disabled", "n.destroyed"], _log);
    }

    [Fact]
    public void Never_created_behaviours_get_no_hooks_but_modules_hear_of_them()
    {
        // The module gets its own log, so that _log stays empty unless the behaviour's hooks run.
        var module = new RecordingModule(new HookLog());
        Engine.AddModule(module);
        var node = Engine.CreateNode("N");
        // Must come before the behaviour is attached; on an active node it would be created at
        // once and the case would be lost.
        node.SetActive(false);
        var r = Add(node, "n");
        Engine.Destroy(node);
        _runner.Step();
        Assert.Empty(_log);
        Assert.False(r.IsAlive);
        Assert.Equal([r], module.Destroyed);
    }

    [Fact]
    public void Destruction_asked_for_by_a_destroyed_hook_happens_in_the_same_frame()
    {
        var a = Engine.CreateNode("A");
        var b = Engine.CreateNode("B");
        var ra = Add(a, "a");
        Add(b, "b");
        // This request arrives while the end-of-frame destruction is already running, so that pass
        // has to pick up new entries until none are left.
        ra.WhenDestroyed = _ => Engine.Destroy(b);
        Engine.Destroy(a);
        _runner.Step();
        Assert.False(b.IsAlive);
        Assert.Empty(Engine.Roots);
    }

    [Fact]
    public void Prototype_nodes_are_removed_at_once()
    {
        // These nodes are built without an engine, so there is no frame end to wait for and
        // Destroy takes effect immediately.
        var proto = new SceneNode("Proto");
        var child = new SceneNode("Child");
        child.SetParent(proto);
        child.Destroy();
        Assert.False(child.IsAlive);
        Assert.Empty(proto.Children);
    }

    [Fact]
    public void Dead_nodes_refuse_new_children_and_behaviours()
    {
        var node = Engine.CreateNode("N");
        Engine.Destroy(node);
        _runner.Step();
        Assert.Throws<InvalidOperationException>(() => node.AddComponent<QuietRecorder>());
        Assert.Throws<ArgumentException>(() => Engine.CreateNode("Child", node));
    }
}
