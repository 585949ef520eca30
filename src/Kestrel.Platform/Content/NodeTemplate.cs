using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
namespace Kestrel.Platform.Content;

/// <summary>
/// An instantiable authored object: a prototype node tree that never runs. Instantiating copies the tree
/// with every behaviour and field; references inside the tree point at the copies, assets stay shared.
/// </summary>
public sealed class NodeTemplate
{
    public NodeTemplate(SceneNode prototype, string key = "")
    {
        ArgumentNullException.ThrowIfNull(prototype);
        Prototype = prototype;
        Key = key;
    }

    public SceneNode Prototype { get; }

    /// <summary>Content key the template was loaded from (path without extension), or empty.</summary>
    public string Key { get; }

    public override string ToString() => string.IsNullOrEmpty(Key) ? Prototype.Name : Key;
}
