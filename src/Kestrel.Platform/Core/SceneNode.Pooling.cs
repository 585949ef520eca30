using Kestrel.Platform.UI;
namespace Kestrel.Platform.Core;

public sealed partial class SceneNode
{
    /// <summary>The pool a rented root goes back to when destroyed; null for every other node.</summary>
    internal NodePool? PoolOwner { get; set; }

    /// <summary>True for the root of a tree rented from a <see cref="NodePool"/>.</summary>
    public bool IsPooled => PoolOwner is not null;

    /// <summary>The pool this rented root came from, or null.</summary>
    public NodePool? Pool => PoolOwner;

    /// <summary>Puts back what a fresh copy of <paramref name="prototype"/> would have: name, tag, layer, active flag, local transform.</summary>
    internal void RestoreFrom(SceneNode prototype)
    {
        Name = prototype.Name;
        Tag = prototype.Tag;
        _layer = prototype._layer;
        _activeSelf = prototype._activeSelf;
        _localPosition = prototype._localPosition;
        _localRotation = prototype._localRotation;
        _localScale = prototype._localScale;
        MarkWorldDirty();
    }

    /// <summary>Switches the node off without hooks (a tree waiting in a pool, outside the scene).</summary>
    internal void DeactivateUnchecked() => _activeSelf = false;
}
