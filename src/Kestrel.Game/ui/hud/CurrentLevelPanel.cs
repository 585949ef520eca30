using Modules.LevelSpawner;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>A level number for authored callbacks (a screen's OnShow, say): the prefix and the one-based level.</summary>
public sealed class CurrentLevelPanel : SceneBehaviour
{
    public TextLabel? _view;
    public string _levelPrefix = "";

    // The texts shown so far, made again should the prefix change.
    [NotCloned] private NumberedTexts? _texts;

    public void UpdateView()
    {
        if (_view is null) return;
        if (_texts is null || !ReferenceEquals(_texts.Prefix, _levelPrefix)) _texts = new NumberedTexts(_levelPrefix);
        _view.Text = _texts.For(ProgressionInfo.CurrentLevel + 1);
    }
}
