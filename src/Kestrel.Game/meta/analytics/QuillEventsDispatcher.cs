using System.Globalization;
using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.LevelSpawner;
using Kestrel.Platform.Services;

namespace Modules.QuillEvents;

/// <summary>
/// Reports level starts and finishes. It runs before the state entry handlers, so a finish carries the
/// number of the level just played, before a win advances the index.
/// </summary>
public sealed class QuillEventsDispatcher : IRunSystem
{
    // Set by the group's injection.
    private Filter<GamePlayState, StateEnter> _enterGamePlay = null!;
    private Filter<RoundCompletedState, StateEnter> _roundCompletedEnter = null!;
    private Filter<RoundFailedState, StateEnter> _roundFailedEnter = null!;
    private Filter<RestartRoundState, StateEnter> _roundRestartEnter = null!;
    private Filter<LevelSpawnedSignal> _levelSpawned = null!;
    private Analytics _analytics = null!;

    // The text of CurrentLevel, kept until the index changes, so that a report makes no string.
    private int _levelIndex = -1;
    private string _levelText = "";

    /// <summary>The level number as shown to the player: 1 for the first level.</summary>
    public static string CurrentLevel => (ProgressionInfo.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);

    public void Run()
    {
        // The text is made in the frame the level appears, while it loads, rather than when play begins.
        if (!_levelSpawned.IsEmpty()) LevelText();
        // At most one report per frame; the first matching case wins.
        if (!_enterGamePlay.IsEmpty()) _analytics.LevelStarted(LevelText());
        else if (!_roundCompletedEnter.IsEmpty()) _analytics.LevelFinished(LevelText(), true, 1.0f);
        else if (!_roundFailedEnter.IsEmpty() || !_roundRestartEnter.IsEmpty()) _analytics.LevelFinished(LevelText(), false, 0.0f);
    }

    private string LevelText()
    {
        if (ProgressionInfo.CurrentLevel != _levelIndex)
        {
            _levelIndex = ProgressionInfo.CurrentLevel;
            _levelText = CurrentLevel;
        }
        return _levelText;
    }
}
