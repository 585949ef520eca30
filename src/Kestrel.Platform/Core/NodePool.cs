using Kestrel.Platform.Content;
namespace Kestrel.Platform.Core;

/// <summary>
/// Copies of one template kept for reuse, so that what a level spawns and throws away often (shots, holes,
/// effects) is built once. A rented tree goes back to its pool when it is destroyed (at the end of the frame,
/// as any destruction): its behaviours get their disabled hooks and leave the physics world, and it waits
/// outside the scene. Renting it again puts back the nodes' names, placement and active flags and the
/// behaviours' enabled flags as the template has them, resets each behaviour (see
/// <see cref="IReusableBehaviour"/>), and runs the enabled and first-frame hooks again.
/// A tree whose shape changed (a node or behaviour removed, a child added), or that holds a behaviour without
/// a reset, is destroyed for real instead, and the next rent builds a fresh copy.
/// </summary>
public sealed class NodePool
{
    /// <summary>Trees waiting beyond this count are destroyed on return.</summary>
    public const int DefaultMaxIdle = 64;

    private readonly Engine _engine;
    private readonly Stack<SceneNode> _idle = new();

    internal NodePool(Engine engine, NodeTemplate template)
    {
        _engine = engine;
        Template = template;
    }

    public NodeTemplate Template { get; }

    public int MaxIdle { get; set; } = DefaultMaxIdle;

    /// <summary>Trees waiting to be rented.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>Trees built fresh, because none was waiting, over the pool's life.</summary>
    public int Built { get; private set; }

    /// <summary>Trees handed out again.</summary>
    public int Reused { get; private set; }

    /// <summary>As <see cref="Engine.Instantiate(NodeTemplate, Vec3, Quat, SceneNode?)"/>, reusing a waiting tree when there is one.</summary>
    public SceneNode Rent(Vec3 position, Quat rotation, SceneNode? parent = null)
    {
        while (_idle.Count > 0)
        {
            var node = _idle.Pop();
            if (!node.IsAlive) continue;
            Reused++;
            return _engine.Revive(node, Template.Prototype, position, rotation, parent);
        }
        Built++;
        var fresh = _engine.Instantiate(Template, position, rotation, parent);
        fresh.PoolOwner = this;
        return fresh;
    }

    /// <summary>As <see cref="Engine.Instantiate(NodeTemplate, SceneNode?)"/> (the template's own placement), reusing a waiting tree.</summary>
    public SceneNode Rent(SceneNode? parent = null)
    {
        var prototype = Template.Prototype;
        if (parent is null) return Rent(prototype.LocalPosition, prototype.LocalRotation);
        // The template's placement is local to the parent, as a fresh instantiation under it keeps it.
        var node = Rent(prototype.LocalPosition, prototype.LocalRotation, parent);
        node.LocalPosition = prototype.LocalPosition;
        node.LocalRotation = prototype.LocalRotation;
        return node;
    }

    /// <summary>Builds copies until <paramref name="count"/> wait (their created hooks run, then they leave the scene), so that play reuses them.</summary>
    public void Prewarm(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        count = Math.Min(count, MaxIdle);
        while (_idle.Count < count)
        {
            var node = _engine.Instantiate(Template);
            if (!Engine.CanReuse(node, Template.Prototype))
            {
                // Nothing to keep: the template has a behaviour without a reset.
                _engine.DestroyNodeNow(node);
                return;
            }
            node.PoolOwner = this;
            Built++;
            _engine.Retire(node);
            _idle.Push(node);
        }
    }

    /// <summary>Sends a rented tree back at the end of the frame; the same as destroying it.</summary>
    public void Return(SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!ReferenceEquals(node.PoolOwner, this)) throw new ArgumentException($"'{node.Path}' was not rented from the pool of {Template}.", nameof(node));
        _engine.Destroy(node);
    }

    /// <summary>Takes a destroyed tree back; false when it must be destroyed for real.</summary>
    internal bool TakeBack(SceneNode node)
    {
        if (_idle.Count >= MaxIdle || !Engine.CanReuse(node, Template.Prototype)) return false;
        _engine.Retire(node);
        _idle.Push(node);
        return true;
    }
}
