using Kestrel.Platform.Core;

namespace Modules.LevelSpawner;

/// <summary>What the player sees while a level loads. Every operation may be left empty.</summary>
public abstract class LevelLoadingView : SceneBehaviour
{
    public virtual void Show()
    {
    }

    public virtual void Hide()
    {
    }

    /// <param name="progress">0 = nothing loaded, 1 = complete.</param>
    public virtual void RecordProgress(float progress)
    {
    }

    /// <summary>The level could not be loaded; the view stays up, says so and offers a way on.</summary>
    public virtual void ShowError(string message)
    {
    }

    /// <summary>The player's answer to a failed load since the last call, if any; each answer is taken once.</summary>
    public virtual LevelLoadingViewChoice TakeChoice() => LevelLoadingViewChoice.None;
}
