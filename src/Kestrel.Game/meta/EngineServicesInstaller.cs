using Kestrel.Game.Core.Injection;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Meta;

/// <summary>
/// Binds the engine and its persistent store in the container, so that asset installers listed after it
/// can reach them. List it first.
/// </summary>
public sealed class EngineServicesInstaller : AMonoInstaller
{
    public override void Install(IContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var engine = Engine ?? throw new InvalidOperationException($"EngineServicesInstaller on '{Node?.Path}' is not in a running scene.");
        container.Bind(engine);
        container.Bind(engine.Prefs);
    }

    /// <summary>The engine's persistent store from <paramref name="container"/>: its binding, else the container object's engine.</summary>
    internal static PrefsStore ResolvePrefs(IContainer container)
    {
        PrefsStore? prefs = null;
        if (container.SafeGetComponent(ref prefs) && prefs is not null) return prefs;
        SceneNode? node = null;
        if (container.SafeGetComponent(ref node) && node?.Engine is { } engine) return engine.Prefs;
        // Neither bound nor reachable: EngineServicesInstaller must be listed before the asking installer.
        throw new InjectorException(typeof(PrefsStore));
    }
}
