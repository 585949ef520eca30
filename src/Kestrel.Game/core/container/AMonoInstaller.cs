using Kestrel.Platform.Core;

namespace Kestrel.Game.Core.Injection;

/// <summary>An installer that sits on a scene object and is listed by a <see cref="MonoContainer"/>.</summary>
public abstract class AMonoInstaller : SceneBehaviour, IInstaller
{
    public abstract void Install(IContainer container);
}
