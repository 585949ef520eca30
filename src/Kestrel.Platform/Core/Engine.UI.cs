using Kestrel.Platform.UI;
namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    private UiModule? _ui;

    /// <summary>The UI module: layout, pointer raycasts into canvases, clicks; created on first use.</summary>
    public UiModule UI
    {
        get
        {
            if (_ui is null)
            {
                _ui = UiModule.Find(this) ?? new UiModule(this);
                if (UiModule.Find(this) is null) AddModule(_ui);
            }
            return _ui;
        }
    }
}
