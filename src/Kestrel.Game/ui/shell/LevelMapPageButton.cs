using UICoreECS;

namespace Modules.Kestrel.UI.Shell;

/// <summary>Turns the level map's page by <see cref="_step"/> (-1 back, +1 on).</summary>
public sealed class LevelMapPageButton : WordEventButton
{
    public LevelMapPanel? _panel;
    public int _step = 1;

    public override void Do() => _panel?.Turn(_step);
}
