using System.Globalization;
using Kestrel.Ecs;
using Kestrel.Platform;
using UICoreECS;

namespace Modules.Kestrel.UI;

/// <summary>Shows the level number.</summary>
public sealed class LevelInfoPanel : AUIEntity
{
    public TextLabel? _levelNum;

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        screen.Get<LevelInfoPanelComponent>().View = this;
        world.NewEntity().Get<ResetBulletsInfoSignal>();
    }

    /// <summary>Writes "Level N" for the zero-based <paramref name="currentLevel"/>.</summary>
    public void UpdateLevelNumText(int currentLevel)
    {
        if (_levelNum is not null) _levelNum.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", currentLevel + 1);
    }
}
