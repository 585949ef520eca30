/*
 * Passes each entry, with its list name and index, through ComponentEntries.Require, then lets the
 * result register itself in the caller's container.
 */
using Kestrel.Platform.Core;

namespace Kestrel.Game.Core.Injection;

/// <summary>Registers listed self-binding scene components, then listed self-binding assets.</summary>
public sealed class MonoInstaller : AMonoInstaller
{
    public List<SceneBehaviour> _sceneComponents = [];
    public List<object> _assets = [];

    public override void Install(IContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // Without a Node the label is the bare class name; with one at path A/B it reads
        // MonoInstaller on 'A/B'.
        string owner = Node is null ? nameof(MonoInstaller) : $"{nameof(MonoInstaller)} on '{Node.Path}'";
        for (int i = 0; i < _sceneComponents.Count; i++)
            ComponentEntries.Require(_sceneComponents[i], "_sceneComponents", i, owner).Register(container);
        for (int i = 0; i < _assets.Count; i++)
            ComponentEntries.Require(_assets[i], "_assets", i, owner).Register(container);
    }
}
