using Kestrel.Ecs;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.UI;

namespace UICoreECS;

/// <summary>
/// A button that requests a screen. With <see cref="_escape"/> set, Esc clicks it as long as it is shown
/// (a panel's Back).
/// </summary>
public sealed class ShowScreenButton : AUIEntity
{
    public UiButton? _button;
    public int _targetID;
    public int _targetLayer;
    public bool _escape;

    [NotCloned] private World? _world;

    public override void Init(World world, Entity screen) => _world = world;

    public void Action()
    {
        if (_world is null) return;
        ref var request = ref _world.NewEntity().Get<ShowScreenTag>();
        request.ID = _targetID;
        request.Layer = _targetLayer;
    }

    protected override void OnCreated()
    {
        if (_button is null)
        {
            Engine?.Log.Error($"ShowScreenButton on '{Node.Path}' has no _button; it cannot be clicked.");
            return;
        }
        _button.OnClick.AddListener(Action);
    }

    protected override void OnUpdate()
    {
        if (_escape && Engine is { } engine && engine.Input.WasKeyPressed(Key.Escape)) _button?.Click();
    }
}
