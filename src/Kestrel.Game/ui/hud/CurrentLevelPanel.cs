using System.Globalization;
using Modules.LevelSpawner;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>A level number for authored callbacks (a screen's OnShow, say): the prefix and the one-based level.</summary>
public sealed class CurrentLevelPanel : SceneBehaviour
{
    public TextLabel? _view;
    public string _levelPrefix = "";

    public void UpdateView()
    {
        if (_view is not null) _view.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", _levelPrefix, ProgressionInfo.CurrentLevel + 1);
    }
}
