/*
 * Gives the physics tests a small world to fill and step, plus a component that records
 * notifications. The shape helpers set up layer, collider and body first and track the node last;
 * Node leaves that to the caller, who adds components and children and then calls Track on the
 * root. Time moves only when a test steps the world, and disposing the scene disposes the world.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

/// <summary>
/// A physics world with nodes outside any engine, stepped by hand at 60 Hz. Nodes made here are tracked
/// directly, the way the scene's hooks track them in a running game.
/// </summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public PhysicsScene(bool allowSleep = false)
    {
        Layers = new LayerSettings();
        World = new PhysicsWorld(Layers) { AllowSleep = allowSleep };
    }

    public LayerSettings Layers { get; }
    public PhysicsWorld World { get; }

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.Step(Dt);
    }

    /// <summary>
    /// Rounds because the float quotient may fall just under a whole number, where a plain cast
    /// would drop a step; 0.5 gives 30 steps.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public SceneNode Node(string name, Vec3 position, SceneNode? parent = null)
    {
        var node = new SceneNode(name);
        // The parent is set before the position, so that the position is read in the parent's
        // space: (0, -0.5, 0) under a parent at y = 2 ends up at y = 1.5.
        if (parent is not null) node.SetParent(parent, keepWorld: false);
        node.LocalPosition = position; // relative to the parent when there is one
        return node;
    }

    /// <summary>Tracks the node's subtree (after its components were added).</summary>
    public SceneNode Track(SceneNode node)
    {
        World.TrackTree(node);
        return node;
    }

    /// <summary>
    /// The slab is one unit thick and centred half a unit below the requested top. The size is the
    /// full edge, so 40 reaches from -20 to 20.
    /// </summary>
    public SceneNode Ground(float top = 0f, float size = 40f)
    {
        var node = Node("Ground", new Vec3(0, top - 0.5f, 0));
        node.AddComponent<BoxCollider>().Size = new Vec3(size, 1, size);
        return Track(node);
    }

    public SceneNode StaticBox(string name, Vec3 position, Vec3 size, bool trigger = false, int layer = 0)
    {
        var node = Node(name, position);
        node.Layer = layer;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return Track(node);
    }

    public SceneNode Ball(string name, Vec3 position, float radius = 0.5f, bool kinematic = false, float mass = 1f, int layer = 0)
    {
        var node = Node(name, position);
        node.Layer = layer;
        node.AddComponent<SphereCollider>().Radius = radius;
        var rb = node.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        return Track(node);
    }

    /// <summary>
    /// A missing size means a unit cube; Vec3.One is not a compile-time constant and cannot be the
    /// default value itself.
    /// </summary>
    public SceneNode Crate(string name, Vec3 position, Vec3? size = null, bool kinematic = false, float mass = 1f)
    {
        var node = Node(name, position);
        node.AddComponent<BoxCollider>().Size = size ?? Vec3.One;
        var rb = node.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        return Track(node);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Records the contact and trigger notifications its node receives.</summary>
internal sealed class Recorder : SceneBehaviour
{
    public List<Collision> Contacts { get; } = [];
    public List<Collider> Triggers { get; } = [];

    protected internal override void OnContactBegin(in Collision collision) => Contacts.Add(collision);

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);
}

internal static class PhysicsTestExtensions
{
    /// <summary>
    /// The null-forgiving mark only silences the compiler: on a node without the component this
    /// returns null, and the test fails at first use.
    /// </summary>
    public static RigidBody Body(this SceneNode node) => node.GetComponent<RigidBody>()!;
    public static Collider Collider(this SceneNode node) => node.GetComponent<Collider>()!;
    /// <summary>
    /// Adds a recorder on the first call and returns the same one afterwards, so tests can call it
    /// again to read results. A first call made after the steps finds empty lists.
    /// </summary>
    public static Recorder Record(this SceneNode node) => node.GetComponent<Recorder>() ?? node.AddComponent<Recorder>();
}
