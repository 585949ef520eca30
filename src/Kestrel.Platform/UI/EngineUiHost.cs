using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>The UI's link to a live engine: pointer-down notifications and the engine log.</summary>
public sealed class EngineUiHost : IUiHost
{
    private readonly Engine _engine;

    public EngineUiHost(Engine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public void NotifyPointerDown(SceneNode node, PointerEvent pointer) => _engine.NotifyPointerDown(node, in pointer);

    public void LogError(string message) => _engine.Log.Error(message);
}
