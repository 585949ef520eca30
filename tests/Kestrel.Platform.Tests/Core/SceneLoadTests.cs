/*
 * Exercises scene loading from request to swap: a load is only queued when asked for, and the
 * templates are fetched and instantiated at the end of the next frame step. The constructor
 * installs a provider backed by a dictionary, so a test adds a scene by storing a template under
 * an index before loading it. Recorders on the scene roots write to one shared log, from which the
 * tests read the order of teardown and creation.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Tests.Core;

public sealed class SceneLoadTests
{
    private sealed class Link : SceneBehaviour
    {
        public SceneNode? Other;
    }

    private readonly HeadlessRunner _runner = new();
    private readonly HookLog _log = [];
    private readonly Dictionary<int, NodeTemplate> _scenes = [];

    private Engine Engine => _runner.Engine;

    public SceneLoadTests()
    {
        // An unknown index throws instead of returning null, which is what the failing-provider
        // test relies on.
        Engine.Scenes.SceneProvider = i => _scenes.TryGetValue(i, out var t) ? t : throw new KeyNotFoundException($"scene {i}");
        _scenes[0] = Scene("Startup", ("Container", "container"), ("Splash", "splash"));
        _scenes[1] = Scene("Game", ("World", "world"));
    }

    private NodeTemplate Scene(string name, params (string Node, string Label)[] roots)
    {
        // The top node is only a container. It carries no behaviours, so after a load its children
        // become the engine's roots and it does not appear among them.
        var top = new SceneNode(name);
        foreach (var (node, label) in roots)
        {
            var n = new SceneNode(node);
            n.SetParent(top);
            n.AttachComponent(new Recorder { Label = label, Log = _log });
        }
        return new NodeTemplate(top, "scenes/" + name);
    }

    [Fact]
    public void Load_is_deferred_to_the_frame_end_and_replaces_the_scene()
    {
        Assert.Equal(-1, Engine.Scenes.ActiveSceneIndex);
        Engine.Scenes.LoadScene(0);
        Assert.Empty(Engine.Roots);
        _runner.Step();
        Assert.Equal(0, Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(["Container", "Splash"], Engine.Roots.Select(r => r.Name));
        // Each root is created and enabled before the next one starts. The first-frame hook is
        // absent because the load happens after that frame's updates.
        Assert.Equal(["container.created", "container.enabled", "splash.created", "splash.enabled"], _log);

        _log.Clear();
        _runner.Step();
        Assert.Contains("container.first", _log);

        var oldRoots = Engine.Roots.ToList();
        _log.Clear();
        Engine.Scenes.LoadScene(1);
        _runner.Step();
        Assert.Equal(1, Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(["World"], Engine.Roots.Select(r => r.Name));
        Assert.All(oldRoots, r => Assert.False(r.IsAlive));
        // The old scene still runs its normal hooks in the frame that ends with the load, so those
        // entries are skipped. What remains shows old roots going in reverse order, and all of
        // them gone before the new scene is created.
        var tail = _log.SkipWhile(e => !e.EndsWith("disabled", StringComparison.Ordinal)).ToList();
        Assert.Equal(["splash.disabled", "splash.destroyed", "container.disabled", "container.destroyed", "world.created", "world.enabled"], tail);
    }

    [Fact]
    public void Kept_nodes_survive_loads_and_are_moved_to_the_root()
    {
        Engine.Scenes.LoadScene(0);
        _runner.Step();
        var container = Engine.Roots[0];
        var service = Engine.CreateNode("Service", container);
        Engine.Scenes.KeepAcrossScenes(container);
        var loose = Engine.CreateNode("Loose", Engine.Roots[1]);
        loose.LocalPosition = new Vec3(1, 2, 3);
        // Loose sits under Splash, which the next load destroys, so keeping it must detach it. Its
        // world position stays at (1, 2, 3).
        Engine.Scenes.KeepAcrossScenes(loose);
        Assert.Null(loose.Parent);
        Assert.Equal(new Vec3(1, 2, 3), loose.Position);

        Engine.Scenes.LoadScene(1);
        _runner.Step();
        Assert.True(container.IsAlive);
        Assert.True(service.IsAlive);
        Assert.True(loose.IsAlive);
        Assert.Equal(["Container", "Loose", "World"], Engine.Roots.Select(r => r.Name));
        Assert.DoesNotContain("container.destroyed", _log);
    }

    [Fact]
    public void References_between_scene_roots_hold()
    {
        var top = new SceneNode("S");
        var a = new SceneNode("A");
        var b = new SceneNode("B");
        a.SetParent(top);
        b.SetParent(top);
        a.AttachComponent(new Link { Other = b });
        _scenes[2] = new NodeTemplate(top);
        Engine.Scenes.LoadScene(2);
        _runner.Step();
        // The reference must lead to the instantiated B, not to the template's node, so
        // instantiation has to remap links that cross from one root to another.
        Assert.Same(Engine.Find("B"), Engine.Find("A")!.GetComponent<Link>()!.Other);
    }

    [Fact]
    public void A_top_node_with_behaviours_becomes_the_single_root()
    {
        var top = new SceneNode("Solo");
        // A behaviour on the top node would be lost if only its children were taken over, so here
        // the top node itself becomes the root.
        top.AttachComponent(new Link());
        _scenes[3] = new NodeTemplate(top);
        Engine.Scenes.LoadScene(3);
        _runner.Step();
        Assert.Equal(["Solo"], Engine.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_failing_provider_leaves_the_current_scene_standing()
    {
        Engine.Scenes.LoadScene(0);
        _runner.Step();
        // Queuing index 7 succeeds, since the provider is not asked until the step. It throws
        // there before anything of the current scene is torn down.
        Engine.Scenes.LoadScene(7);
        Assert.Throws<KeyNotFoundException>(() => _runner.Step());
        Assert.Equal(0, Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(2, Engine.Roots.Count);
        // A further step passes quietly, which shows that the failed request is not tried again.
        _runner.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Scenes.LoadScene(-1));
        // A negative index and an engine with no provider are both rejected at the call itself,
        // not in a later step.
        Assert.Throws<InvalidOperationException>(() => new Engine().Scenes.LoadScene(0));
    }
}
