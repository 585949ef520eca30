/*
 * Reads the stored preference once in OnCreated and puts the result on the toggle before attaching
 * the listener; Init and Restart have empty bodies, so a later change of the toggle is not stored
 * here.
 */
using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Modules.CoreGame.UI;

/// <summary>A toggle set once from the stored "VibroOn" value; it drives nothing.</summary>
public sealed class VibroButton : AUIEntity
{
    public const string VibroOnKey = "VibroOn";

    public UiToggle? toggle;

    public override void Init(World world, Entity screen)
    {
    }

    public void Restart(bool isOn)
    {
    }

    protected override void OnCreated()
    {
        if (toggle is null || Engine is null) return;
        toggle.IsOn = Engine.Prefs.GetInt(VibroOnKey, 1) != 1;
        toggle.ValueChanged.AddListener(Restart);
    }
}
