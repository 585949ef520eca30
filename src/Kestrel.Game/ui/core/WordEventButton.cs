/*
 * Connects the button's click to Do at creation, while Init separately stores the world and screen
 * entity that subclasses can use inside Do.
 */
using Kestrel.Ecs;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace UICoreECS;

/// <summary>A button extension whose click runs <see cref="Do"/>.</summary>
public abstract class WordEventButton : AUIEntity
{
    public UiButton? _button;

    /// <summary>
    /// Null until Init has run, so an implementation of Do must allow for a click before that.
    /// </summary>
    [NotCloned] private protected World? _world;
    [NotCloned] private protected Entity _screen;

    public override void Init(World world, Entity screen)
    {
        _world = world;
        _screen = screen;
    }

    public abstract void Do();

    protected override void OnCreated()
    {
        if (_button is null)
        {
            Engine?.Log.Error($"{GetType().Name} on '{Node.Path}' has no _button; it cannot be clicked.");
            return;
        }
        _button.OnClick.AddListener(Do);
    }
}
