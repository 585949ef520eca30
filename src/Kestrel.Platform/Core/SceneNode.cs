using System.Numerics;
using Kestrel.Platform.UI;

namespace Kestrel.Platform.Core;

/// <summary>
/// An object of the scene graph: a transform (local position, rotation and scale relative to its parent),
/// a name, tag, layer and active flag, children, and a list of scene behaviours. A node created with
/// <c>new</c> belongs to no engine: it is a prototype (a parsed prefab) whose behaviours never run.
/// Nodes made by <see cref="Engine.CreateNode"/> or <see cref="Engine.Instantiate(NodeTemplate, SceneNode?)"/>
/// live in the engine's scene and run their behaviours' lifecycle.
/// </summary>
public sealed partial class SceneNode
{
    private readonly List<SceneNode> _children = [];
    private readonly List<SceneBehaviour> _components = [];
    private SceneNode? _parent;
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private bool _activeSelf = true;

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quat _worldRotation = Quat.Identity;

    public SceneNode(string name = "Node") => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and rendering layer, 0-31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Engine?.OnNodeLayerChanged(this);
        }
    }
    private int _layer;

    /// <summary>The engine whose scene holds this node; null for prototypes.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>False once the node has been destroyed (from the end of the frame that destroyed it).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Set when destruction was requested; the node still answers queries until the frame ends.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public SceneNode? Parent => _parent;
    public IReadOnlyList<SceneNode> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Room for <paramref name="more"/> children beyond those there now, so that nodes moved under this one later grow nothing.</summary>
    public void ReserveChildren(int more) => _children.EnsureCapacity(_children.Count + Math.Max(more, 0));
    public SceneNode GetChild(int index) => _children[index];
    public IReadOnlyList<SceneBehaviour> Components => _components;

    internal List<SceneNode> ChildList => _children;
    internal List<SceneBehaviour> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (_parent is null || _parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Engine?.OnNodeActivationChanged(this, isActive);
    }

    /// <summary>True for a root marked to survive scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    internal void DetachFromParent()
    {
        _parent = null;
        MarkWorldDirty();
    }

    /// <summary>A new node with this node's name, tag, layer, active flag and local transform; no children, no behaviours.</summary>
    internal SceneNode CopyWithoutChildren() => new(Name)
    {
        Tag = Tag,
        _layer = _layer,
        _activeSelf = _activeSelf,
        _localPosition = _localPosition,
        _localRotation = _localRotation,
        _localScale = _localScale,
    };

    /// <summary>Links a child under this node without hooks (building a copy that is not in a scene yet).</summary>
    internal void AdoptChildUnchecked(SceneNode child)
    {
        child._parent = this;
        _children.Add(child);
    }

    /// <summary>Path of names from the root, for messages.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    public override string ToString() => Path;
}
