/*
 * Checks how Engine.Instantiate copies a node tree, from a NodeTemplate or from a live node.
 * BuildTemplate makes a detached prototype whose Rig has a field for each kind of reference, and
 * the tests compare the copy's fields with the prototype's. References to nodes and behaviours
 * inside the tree must point at their counterparts in the copy, while outside objects stay shared.
 * Other tests cover hook timing, placement, refused arguments and speed. They share the per-test
 * runner, which must be stepped for a destruction to complete.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.UI;

namespace Kestrel.Platform.Tests.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the last
/// test measures elapsed time.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class InstantiationTests
{
    /// <summary>
    /// Has no InlineRecord attribute, so a copied behaviour keeps a reference to the same instance.
    /// LookVariant, which has the attribute, is duplicated instead.
    /// </summary>
    private sealed class Settings
    {
        public float Speed = 3f;
    }

    /// <summary>
    /// Copied along with the behaviour that holds it, and the node references in Parts are remapped
    /// too. Two fields that share one instance share one copy afterwards.
    /// </summary>
    [InlineRecord]
    private sealed class LookVariant
    {
        public string Name = "";
        public SceneNode[] Parts = [];
        public Material? Material;
    }

    /// <summary>
    /// A positional record has no parameterless constructor, so the copier cannot rely on one.
    /// Record equality compares Spawn and Count, which lets a test compare a copy with a freshly
    /// built expected value.
    /// </summary>
    [InlineRecord]
    private sealed record Wave(SceneNode Spawn, int Count);

    private sealed class Spawner : SceneBehaviour
    {
        public List<Wave> Waves = [];
        public Wave? Current;
        public Func<int>? Outside;
    }

    /// <summary>
    /// A struct with references inside, used both as a plain field and as an array element, so
    /// remapping has to reach into values and not just top-level references.
    /// </summary>
    private struct Attachment
    {
        public List<Collider> Colliders;
        public SceneNode Anchor;
        public float Weight;
    }

    /// <summary>
    /// Each field stands for one copy rule: remapped nodes and behaviours, shared assets and
    /// settings, duplicated collections and inline records, rebound delegates, and state that is
    /// left behind.
    /// </summary>
    private sealed class Rig : SceneBehaviour
    {
        public SceneNode? Head;
        public Marker? HeadMarker;
        public SceneNode? Outside;
        public List<SceneNode> Limbs = [];
        public SceneNode[] Bones = [];
        public Attachment Attachment;
        public Attachment[] Attachments = [];
        public LookVariant? Variant;
        public LookVariant? SameVariant;
        public Material? Material;
        public NodeTemplate? Projectile;
        public Settings? Config;
        public int[] Counts = [];
        public Action? Callback;
        /// <summary>
        /// A copy starts with an empty dictionary, even when the source's has entries.
        /// </summary>
        private readonly Dictionary<string, int> _cache = [];
        /// <summary>
        /// The attribute leaves this field null in a copy, for templates and for live nodes.
        /// </summary>
        [NotCloned] public object? Handle;
        public int CreatedCount;

        public Dictionary<string, int> Cache => _cache;

        /// <summary>
        /// Adds 100 so that one counter tells the two sources apart: 101 means one created hook and
        /// one Ping on the same instance.
        /// </summary>
        public void Ping() => CreatedCount += 100;

        protected internal override void OnCreated() => CreatedCount++;
    }

    private sealed class Marker : SceneBehaviour
    {
        public int Value;
        /// <summary>
        /// Points back at the Rig, which itself points at this Marker through HeadMarker. The
        /// copier therefore has to cope with cycles.
        /// </summary>
        public Rig? Owner;
    }

    private sealed class TestCollider : Collider
    {
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own engine.
    /// </summary>
    private readonly HeadlessRunner _runner = new();
    private readonly ITestOutputHelper _output;

    public InstantiationTests(ITestOutputHelper output) => _output = output;

    private Engine Engine => _runner.Engine;

    /// <summary>
    /// Builds Dummy &gt; Body &gt; (Head, Arm) with nodes that belong to no engine, so attaching
    /// components runs no hooks. The prototype's Rig is returned as well, so that tests can compare
    /// against it and check that it stays unchanged.
    /// </summary>
    private static (NodeTemplate Template, Rig Rig) BuildTemplate(SceneNode outside, Material material, NodeTemplate projectile, Settings settings)
    {
        var root = new SceneNode("Dummy") { Tag = "Enemy", Layer = 8 };
        root.LocalPosition = new Vec3(1, 2, 3);
        var body = new SceneNode("Body");
        body.SetParent(root);
        var head = new SceneNode("Head");
        head.SetParent(body);
        var arm = new SceneNode("Arm");
        arm.SetParent(body);
        arm.SetActive(false);
        var headCollider = (TestCollider)head.AttachComponent(new TestCollider { IsTrigger = true });
        var marker = (Marker)head.AttachComponent(new Marker { Value = 7 });
        var rig = new Rig
        {
            Head = head,
            HeadMarker = marker,
            Outside = outside,
            Limbs = [head, arm, outside],
            Bones = [body, head],
            Attachment = new Attachment { Colliders = [headCollider], Anchor = arm, Weight = 0.5f },
            Attachments = [new Attachment { Colliders = [headCollider], Anchor = head, Weight = 2f }],
            Material = material,
            Projectile = projectile,
            Config = settings,
            Counts = [1, 2, 3],
            Handle = new object(),
        };
        rig.Variant = new LookVariant { Name = "red", Parts = [head, arm], Material = material };
        // The same instance in two fields checks that the copier keeps identity and does not make
        // a second copy.
        rig.SameVariant = rig.Variant;
        // Bound to the prototype's Rig. In a copy the delegate has to target the copied Rig, or
        // calling it would change the prototype.
        rig.Callback = rig.Ping;
        root.AttachComponent(rig);
        // Set only now because the marker had to exist before the Rig could refer to it.
        marker.Owner = rig;
        var disabled = (Marker)arm.AttachComponent(new Marker { Value = 9 });
        // Arm is inactive and its marker is disabled, so both flags are checked separately on the
        // copy.
        disabled.Enabled = false;
        return (new NodeTemplate(root, "prefabs/dummy"), rig);
    }

    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_shares_the_rest()
    {
        var outside = Engine.CreateNode("Outside");
        var material = new Material { Name = "wood" };
        var projectile = new NodeTemplate(new SceneNode("Bullet"));
        var settings = new Settings();
        var (template, protoRig) = BuildTemplate(outside, material, projectile, settings);
        // Gives the prototype's cache an entry; without it, the check for an empty cache in the
        // copy would pass trivially.
        protoRig.Cache["x"] = 1;

        var copy = Engine.Instantiate(template);
        var rig = copy.GetComponent<Rig>()!;
        var head = copy.Find("Body/Head")!;
        var arm = copy.Find("Body/Arm")!;

        Assert.NotSame(template.Prototype, copy);
        Assert.NotSame(protoRig, rig);
        Assert.Equal(("Dummy", "Enemy", 8), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vec3(1, 2, 3), copy.LocalPosition);
        Assert.False(arm.ActiveSelf);
        Assert.False(arm.GetComponent<Marker>()!.Enabled);

        Assert.Same(head, rig.Head);
        Assert.Same(head.GetComponent<Marker>(), rig.HeadMarker);
        Assert.Same(rig, rig.HeadMarker!.Owner);
        Assert.Same(outside, rig.Outside);
        // Head and Arm are the copy's own nodes, while the outside node is the same object as in
        // the prototype.
        Assert.Equal([head, arm, outside], rig.Limbs);
        Assert.NotSame(protoRig.Limbs, rig.Limbs);
        Assert.Equal([copy.Find("Body")!, head], rig.Bones);
        Assert.Same(head.GetComponent<TestCollider>(), Assert.Single(rig.Attachment.Colliders));
        Assert.True(head.GetComponent<TestCollider>()!.IsTrigger);
        Assert.Same(arm, rig.Attachment.Anchor);
        Assert.Equal(0.5f, rig.Attachment.Weight);
        Assert.Same(head, rig.Attachments[0].Anchor);
        Assert.Same(head.GetComponent<TestCollider>(), rig.Attachments[0].Colliders[0]);

        Assert.NotSame(protoRig.Variant, rig.Variant);
        Assert.Same(rig.Variant, rig.SameVariant);
        Assert.Equal("red", rig.Variant!.Name);
        Assert.Equal([head, arm], rig.Variant.Parts);
        Assert.Same(material, rig.Variant.Material);

        Assert.Same(material, rig.Material);
        Assert.Same(projectile, rig.Projectile);
        Assert.Same(settings, rig.Config);
        Assert.Equal([1, 2, 3], rig.Counts);
        Assert.NotSame(protoRig.Counts, rig.Counts);
        Assert.Empty(rig.Cache);
        Assert.Null(rig.Handle);

        // The copy's created hook has already run once, so Ping brings the count to 101. The
        // prototype's count of 0 shows that neither the hook nor the callback touched it.
        rig.Callback!();
        Assert.Equal(101, rig.CreatedCount);
        Assert.Equal(0, protoRig.CreatedCount);
    }

    [Fact]
    public void Positional_inline_records_in_lists_are_copied_and_foreign_delegates_shared()
    {
        var root = new SceneNode("Root");
        var point = new SceneNode("Point");
        point.SetParent(root);
        int calls = 0;
        // The lambda's target is a closure object and not a behaviour in the tree, so the copy
        // keeps the very same delegate.
        Func<int> outside = () => ++calls;
        var wave = new Wave(point, 3);
        root.AttachComponent(new Spawner { Waves = [wave], Current = wave, Outside = outside });

        var copy = Engine.Instantiate(new NodeTemplate(root));
        var spawner = copy.GetComponent<Spawner>()!;
        Assert.NotSame(wave, spawner.Current);
        // The record is reachable through the list and through Current, and both must lead to one
        // copy.
        Assert.Same(spawner.Current, spawner.Waves[0]);
        Assert.Equal(new Wave(copy.Find("Point")!, 3), spawner.Current);
        Assert.Same(outside, spawner.Outside);
    }

    [Fact]
    public void Prototype_stays_untouched_and_never_runs()
    {
        var (template, protoRig) = BuildTemplate(Engine.CreateNode("Outside"), new Material(), new NodeTemplate(new SceneNode()), new Settings());
        var head = template.Prototype.Find("Body/Head");
        var copy = Engine.Instantiate(template);
        // Changes a collection and an inline record of the copy. Had they been shared, the
        // prototype would show the changes below.
        copy.GetComponent<Rig>()!.Limbs.Clear();
        copy.GetComponent<Rig>()!.Variant!.Parts[0] = copy;
        _runner.Run(3);

        Assert.Equal(0, protoRig.CreatedCount);
        Assert.Null(template.Prototype.Engine);
        Assert.Equal(3, protoRig.Limbs.Count);
        Assert.Same(head, protoRig.Variant!.Parts[0]);
        Assert.Same(head, protoRig.Head);
        Assert.DoesNotContain(template.Prototype, Engine.Roots);
    }

    [Fact]
    public void Created_hooks_have_run_when_instantiate_returns_but_not_on_inactive_parts()
    {
        var root = new SceneNode("Root");
        root.AttachComponent(new Rig());
        var off = new SceneNode("Off");
        off.SetParent(root);
        off.SetActive(false);
        off.AttachComponent(new Rig());

        var copy = Engine.Instantiate(new NodeTemplate(root));
        Assert.Equal(1, copy.GetComponent<Rig>()!.CreatedCount);
        var offRig = copy.Find("Off")!.GetComponent<Rig>()!;
        Assert.Equal(0, offRig.CreatedCount);
        copy.Find("Off")!.SetActive(true);
        Assert.Equal(1, offRig.CreatedCount);
    }

    [Fact]
    public void Placement_overloads_put_the_copy_where_asked()
    {
        var proto = new SceneNode("P") { LocalPosition = new Vec3(1, 0, 0) };
        var template = new NodeTemplate(proto);
        var parent = Engine.CreateNode("Parent");
        // The parent is moved and turned so that local and world placement give different results.
        parent.Position = new Vec3(10, 0, 0);
        parent.EulerAngles = new Vec3(0, 90, 0);

        // With just a parent, the template's local position is kept and read relative to that
        // parent.
        var local = Engine.Instantiate(template, parent);
        Assert.Same(parent, local.Parent);
        Assert.Equal(new Vec3(1, 0, 0), local.LocalPosition);

        // Position and rotation are world values even when a parent is given, so the copy lands at
        // (0, 5, 0) and not at an offset from the parent.
        var placed = Engine.Instantiate(template, new Vec3(0, 5, 0), MathX.Euler(0, 0, 30), parent);
        Assert.True(Vec3.Distance(new Vec3(0, 5, 0), placed.Position) < 1e-4f);
        // A quaternion and its negation describe the same rotation, so the absolute value of the
        // dot product is compared.
        Assert.True(MathF.Abs(Quat.Dot(MathX.Euler(0, 0, 30), placed.Rotation)) > 0.99999f);

        var root = Engine.Instantiate(template, new Vec3(2, 2, 2), Quat.Identity);
        Assert.Contains(root, Engine.Roots);
        Assert.Equal(new Vec3(2, 2, 2), root.Position);
    }

    [Fact]
    public void Live_nodes_copy_like_templates_and_keep_their_world_placement()
    {
        var parent = Engine.CreateNode("Parent");
        parent.Position = new Vec3(0, 3, 0);
        var live = Engine.CreateNode("Live", parent);
        live.LocalPosition = new Vec3(1, 0, 0);
        var child = Engine.CreateNode("Child", live);
        var rig = live.AddComponent<Rig>();
        rig.Head = child;
        rig.Handle = "physics body";
        rig.Cache["seen"] = 1;
        var dying = live.AddComponent<Marker>();
        Engine.Destroy(dying);
        // Completes the marker's destruction before the copy is made; the copy must then have no
        // Marker.
        _runner.Step();

        var copy = Engine.Instantiate(live);
        Assert.Null(copy.Parent);
        // The parent's (0, 3, 0) plus the local (1, 0, 0) gives (1, 3, 0), so the copy keeps its
        // world position although it has no parent.
        Assert.Equal(new Vec3(1, 3, 0), copy.Position);
        var copyRig = copy.GetComponent<Rig>()!;
        Assert.Same(copy.Find("Child"), copyRig.Head);
        Assert.Null(copyRig.Handle);
        Assert.Empty(copyRig.Cache);
        Assert.Null(copy.GetComponent<Marker>());
        // Field values come across as they are now; the copy's own created hook then runs once.
        Assert.Equal(rig.CreatedCount + 1, copyRig.CreatedCount);

        // Copying through a behaviour copies its whole node and returns the matching behaviour on
        // the new node.
        var viaBehaviour = Engine.Instantiate(rig, parent);
        Assert.Same(parent, viaBehaviour.Node.Parent);
        Assert.Same(viaBehaviour.Node.Find("Child"), viaBehaviour.Head);
    }

    [Fact]
    public void Destroyed_sources_and_foreign_parents_are_refused()
    {
        var node = Engine.CreateNode("N");
        Engine.Destroy(node);
        // The node counts as destroyed once this frame has run.
        _runner.Step();
        Assert.Throws<ArgumentException>(() => Engine.Instantiate(node));
        // The second argument is a parent that belongs to no engine, so a live copy cannot be
        // placed under it.
        Assert.Throws<ArgumentException>(() => Engine.Instantiate(new NodeTemplate(new SceneNode()), new SceneNode("Proto")));
    }

    [Fact]
    public void Cloning_a_large_tree_is_fast()
    {
        // 500 nodes with 3 behaviours each, referencing each other across the tree.
        var root = new SceneNode("Root");
        var nodes = new List<SceneNode> { root };
        var material = new Material();
        for (int i = 1; i < 500; i++)
        {
            var n = new SceneNode("N" + i);
            // Gives each node up to four children: nodes 1 to 4 go under node 0, nodes 5 to 8
            // under node 1.
            n.SetParent(nodes[(i - 1) / 4]);
            nodes.Add(n);
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            // The links cross the tree instead of following it. Node 100 refers to nodes 200 and
            // 101, and node 499 wraps round to nodes 493 and 0, so remapping has to handle targets
            // that come earlier and later than the referrer.
            n.AttachComponent(new Rig { Head = nodes[(i * 7) % nodes.Count], Limbs = [nodes[(i + 1) % nodes.Count]], Material = material });
            n.AttachComponent(new Marker { Value = i });
            n.AttachComponent(new TestCollider());
        }
        var template = new NodeTemplate(root);
        // One untimed copy first, so that one-time costs such as JIT compilation stay out of the
        // measurements.
        Engine.Destroy(Engine.Instantiate(template));
        _runner.Step();

        var times = new List<double>();
        for (int k = 0; k < 5; k++)
        {
            var sw = Stopwatch.StartNew();
            var copy = Engine.Instantiate(template);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            // Destroying and stepping happen after the stopwatch has stopped, and keep earlier
            // copies from piling up in the scene.
            Engine.Destroy(copy);
            _runner.Step();
        }
        times.Sort();
        double median = times[times.Count / 2];
        double best = times[0];
        _output.WriteLine($"clone 500 nodes / 1500 behaviours: median {median:F2} ms, best {best:F2} ms");
        // The best run measures the code; the others also measure whatever else the machine was doing.
        Assert.True(best < 20.0, $"cloning took {best:F2} ms at best (median {median:F2} ms)");
    }
}
