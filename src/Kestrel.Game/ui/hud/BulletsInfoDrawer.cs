using Kestrel.Ecs;
using UICoreECS;

namespace Modules.Kestrel.UI;

/// <summary>Refills the bullet icons on a reset and switches the spent one off on every redraw.</summary>
public sealed class BulletsInfoDrawer : IRunSystem
{
    // Set by the group's injection.
    private Filter<UIUpdate> _screenUpdate = null!;
    private Filter<BulletsInfoPanelComponent> _view = null!;
    private Filter<BulletsInfo> _bullets = null!;
    private Filter<ResetBulletsInfoSignal> _resetBulletInfo = null!;

    /// <summary>The last bullet count read.</summary>
    public int bulletsCount;

    public void Run()
    {
        if (!_resetBulletInfo.IsEmpty())
        {
            foreach (var i in _view)
            {
                ReadBullets();
                _view.Get1(i).View?.ResetBulletInfo(bulletsCount);
            }
        }

        if (!_screenUpdate.IsEmpty())
        {
            foreach (var i in _view)
            {
                if (_bullets.IsEmpty()) bulletsCount = 0;
                else ReadBullets();
                _view.Get1(i).View?.UpdateBulletsAmmountText(bulletsCount);
            }
        }
    }

    private void ReadBullets()
    {
        foreach (var b in _bullets) bulletsCount = _bullets.Get1(b).BulletsAmmount;
    }
}
