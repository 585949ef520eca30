using Kestrel.Ecs;
using Modules.LevelSpawner;
using UICoreECS;

namespace Modules.Kestrel.UI;

/// <summary>Writes the level number on a reset (a level's load) and on every redraw.</summary>
public sealed class LevelInfoDrawer : IRunSystem
{
    // Set by the group's injection.
    private Filter<UIUpdate> _screenUpdate = null!;
    private Filter<LevelInfoPanelComponent> _view = null!;
    private Filter<ResetBulletsInfoSignal> _resetBulletInfo = null!;

    public void Run()
    {
        if (!_resetBulletInfo.IsEmpty())
        {
            Draw();
            foreach (var i in _view) _view.Get1(i).View?.PrepareNextLevelText(ProgressionInfo.CurrentLevel);
        }
        if (!_screenUpdate.IsEmpty()) Draw();
    }

    private void Draw()
    {
        foreach (var i in _view) _view.Get1(i).View?.UpdateLevelNumText(ProgressionInfo.CurrentLevel);
    }
}
