using Kestrel.Game.Core.Injection;
using Kestrel.Game.Meta;
using Kestrel.Platform.Content;

namespace Modules.Vibration;

/// <summary>Creates the vibration settings (which load) and binds them in the container.</summary>
[ConfigAsset]
public sealed class VibroSettingsInstaller : ASOInstaller
{
    public override void Install(IContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var settings = new VibroSettings(EngineServicesInstaller.ResolvePrefs(container));
        settings.Load();
        container.Bind(settings);
    }
}
