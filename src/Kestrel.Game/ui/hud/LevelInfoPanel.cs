using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>Shows the level number.</summary>
public sealed class LevelInfoPanel : AUIEntity
{
    public TextLabel? _levelNum;

    // "Level N" for every level shown so far: a round end and a restart redraw it without formatting.
    [NotCloned] private readonly NumberedTexts _texts = new("Level ");

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        screen.Get<LevelInfoPanelComponent>().View = this;
        world.NewEntity().Get<ResetBulletsInfoSignal>();
    }

    /// <summary>Writes "Level N" for the zero-based <paramref name="currentLevel"/>.</summary>
    public void UpdateLevelNumText(int currentLevel)
    {
        if (_levelNum is not null) _levelNum.Text = _texts.For(currentLevel + 1);
    }

    /// <summary>
    /// Makes the text of the level after <paramref name="currentLevel"/> while the level loads: a win moves the
    /// progress on before the HUD's last redraw, which then finds its text made.
    /// </summary>
    public void PrepareNextLevelText(int currentLevel) => _texts.For(currentLevel + 2);
}
