using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>What the UI needs from the running engine; tests supply their own.</summary>
public interface IUiHost
{
    /// <summary>Tells the behaviours of <paramref name="node"/> that the pointer went down on it.</summary>
    void NotifyPointerDown(SceneNode node, PointerEvent pointer);

    void LogError(string message);
}
