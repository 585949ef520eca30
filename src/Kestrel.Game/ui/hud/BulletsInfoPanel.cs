using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>Shows the bullets left in the level as a row of icons, one switched off per shot.</summary>
public sealed class BulletsInfoPanel : AUIEntity
{
    public UiToggle?[] Arrows = [];
    public UiToggle?[] Shurikens = [];
    public SceneNode? ArrowsParent;
    public SceneNode? ShurikensParent;
    public bool useShurikens;

    /// <summary>The icons in use, chosen by <see cref="Init"/>.</summary>
    [NotCloned] public UiToggle?[] toggles = [];

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        screen.Get<BulletsInfoPanelComponent>().View = this;
        world.NewEntity().Get<ResetBulletsInfoSignal>();
        toggles = useShurikens ? Shurikens : Arrows;
        ArrowsParent?.SetActive(!useShurikens);
        ShurikensParent?.SetActive(useShurikens);
    }

    /// <summary>Icons below <paramref name="bulletAmmount"/> shown and on; the rest hidden.</summary>
    public void ResetBulletInfo(int bulletAmmount)
    {
        for (int i = 0; i < toggles.Length; i++)
        {
            if (toggles[i] is not { } icon) continue;
            bool on = i < bulletAmmount;
            icon.Node.SetActive(on);
            icon.IsOn = on;
        }
    }

    /// <summary>With <paramref name="bulletsCount"/> left, the icon at that index was just spent: it goes off.</summary>
    public void UpdateBulletsAmmountText(int bulletsCount)
    {
        if (bulletsCount < 0 || bulletsCount >= toggles.Length) return;
        if (toggles[bulletsCount] is { } icon) icon.IsOn = false;
    }
}
