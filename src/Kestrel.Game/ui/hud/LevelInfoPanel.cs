using System.Globalization;
using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>Shows the level number.</summary>
public sealed class LevelInfoPanel : AUIEntity
{
    public TextLabel? _levelNum;

    // The level last written, so that a redraw of the same level formats nothing.
    [NotCloned] private int _written = int.MinValue;

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        screen.Get<LevelInfoPanelComponent>().View = this;
        world.NewEntity().Get<ResetBulletsInfoSignal>();
    }

    /// <summary>Writes "Level N" for the zero-based <paramref name="currentLevel"/>.</summary>
    public void UpdateLevelNumText(int currentLevel)
    {
        if (_levelNum is null || (currentLevel == _written && _levelNum.Text.Length > 0)) return;
        _levelNum.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", currentLevel + 1);
        _written = currentLevel;
    }
}
