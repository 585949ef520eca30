/*
 * Checks that a node pool hands out trees indistinguishable from freshly built ones, and that it
 * refuses to keep trees it cannot restore. Each test turns a template into a pool through the
 * engine, rents a tree, and returns it simply by destroying it. Destruction is settled in the
 * frame step, so a step must follow before the idle count or the liveness of the node means
 * anything. The shared template mixes a resettable behaviour with sound and particles, so one
 * rental exercises several kinds of state.
 */
using Kestrel.Platform.Audio;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Tests.Core;

public sealed class NodePoolTests
{
    private readonly HeadlessRunner _runner = new();
    private Engine Engine => _runner.Engine;

    /// <summary>
    /// Only Hits is state to be restored. The other fields count hook calls over the whole life of
    /// the instance, which is how a test tells a reused object from a new one.
    /// </summary>
    private sealed class Counter : SceneBehaviour, IReusableBehaviour
    {
        public int Hits;
        public int Created;
        public int Enables;
        public int FirstFrames;
        public int Resets;

        protected internal override void OnCreated() => Created++;
        protected internal override void OnEnabled() => Enables++;
        protected internal override void OnFirstFrame() => FirstFrames++;

        public void ResetForReuse(SceneBehaviour? prototype)
        {
            // The starting value is read from the matching behaviour of the template, so a changed
            // Hits of 9 goes back to 2. The cast requires the prototype to be a non-null Counter.
            Hits = ((Counter)prototype!).Hits;
            Resets++;
        }
    }

    /// <summary>
    /// Without IReusableBehaviour the pool has no way to reset this behaviour, so one of these
    /// anywhere on the root makes the tree unfit for reuse.
    /// </summary>
    private sealed class Plain : SceneBehaviour;

    /// <summary>A shot-like tree: a counter on the root, a spinning part, a spark emitter and a sound.</summary>
    private static NodeTemplate Shot(bool withPlain = false)
    {
        var root = new SceneNode("Shot");
        root.AddComponent<Counter>().Hits = 2;
        root.AddComponent<AudioSource>().PlayOnCreate = true;
        if (withPlain) root.AddComponent<Plain>();
        var spinner = new SceneNode("Spinner") { LocalPosition = new Vec3(0f, 0.5f, 0f) };
        spinner.SetParent(root, keepWorld: false);
        var sparks = new SceneNode("Sparks");
        sparks.AddComponent<ParticleEmitter>().PlayOnCreate = false;
        sparks.SetParent(root, keepWorld: false);
        return new NodeTemplate(root, "props/shot");
    }

    [Fact]
    public void A_returned_tree_comes_back_as_a_fresh_copy_would()
    {
        var template = Shot();
        var pool = Engine.PoolOf(template);
        var holder = Engine.CreateNode("Holder");
        holder.Position = new Vec3(5f, 0f, 0f);

        var first = pool.Rent(new Vec3(1f, 2f, 0f), Quat.Identity);
        _runner.Step();
        var counter = first.GetComponent<Counter>()!;
        // From here to the reparenting, the test spoils every kind of state that a reset must
        // undo: a field, local placement, the active flag, live particles, pending sound requests
        // and the parent.
        counter.Hits = 9;
        var spinner = first.GetChild(0);
        spinner.LocalRotation = MathX.Euler(0f, 90f, 0f);
        spinner.LocalPosition = Vec3.Zero;
        first.GetChild(1).SetActive(false);
        var emitter = first.GetChild(1).GetComponent<ParticleEmitter>()!;
        emitter.Emit(5);
        // Draining the requests of the first rental means that the single play counted after the
        // second rental can only come from PlayOnCreate firing again.
        first.GetComponent<AudioSource>()!.TakeRequests();
        first.SetParent(holder, keepWorld: true);

        Engine.Destroy(first);
        _runner.Step();
        // Alive, but neither a root nor a child of the holder: that is what an idle pooled tree
        // looks like.
        Assert.True(first.IsAlive);
        Assert.Null(first.Parent);
        Assert.DoesNotContain(first, Engine.Roots);
        Assert.Empty(holder.Children);
        Assert.Equal(1, pool.IdleCount);

        var second = pool.Rent(new Vec3(3f, 4f, 0f), Quat.Identity);
        Assert.Same(first, second);
        Assert.Contains(second, Engine.Roots);
        Assert.Equal(new Vec3(3f, 4f, 0f), second.Position);
        Assert.Equal(2, counter.Hits);
        Assert.Equal(new Vec3(0f, 0.5f, 0f), spinner.LocalPosition);
        Assert.Equal(Quat.Identity, spinner.LocalRotation);
        Assert.True(second.GetChild(1).ActiveSelf);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.Equal(1, second.GetComponent<AudioSource>()!.TakeRequests().Plays);
        _runner.Step();
        // Created once; enabled and first frame again, as for a new copy.
        Assert.Equal((1, 2, 2, 1), (counter.Created, counter.Enables, counter.FirstFrames, counter.Resets));
        Assert.Equal((1, 1), (pool.Built, pool.Reused));
    }

    [Fact]
    public void A_tree_that_cannot_be_reset_or_changed_shape_is_destroyed_for_real()
    {
        var plain = Engine.PoolOf(Shot(withPlain: true));
        var a = plain.Rent(Vec3.Zero, Quat.Identity);
        Engine.Destroy(a);
        _runner.Step();
        Assert.False(a.IsAlive);
        Assert.NotSame(a, plain.Rent(Vec3.Zero, Quat.Identity));

        var pool = Engine.PoolOf(Shot());
        var b = pool.Rent(Vec3.Zero, Quat.Identity);
        // The extra child gives the tree a shape the template does not have, so it is destroyed
        // even though its behaviours can be reset.
        Engine.CreateNode("Extra", b);
        Engine.Destroy(b);
        _runner.Step();
        Assert.False(b.IsAlive);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Prewarmed_copies_are_rented_without_building()
    {
        var pool = Engine.PoolOf(Shot());
        pool.Prewarm(3);
        Assert.Equal(3, pool.IdleCount);
        Assert.Empty(Engine.Roots);
        var node = pool.Rent(Vec3.Zero, Quat.Identity);
        // Prewarming accounts for all three builds. The rental takes one idle copy, which counts
        // as a reuse and leaves Built at 3.
        Assert.Equal((3, 1), (pool.Built, pool.Reused));
        Assert.True(node.ActiveInHierarchy);
    }
}
