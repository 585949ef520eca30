using Kestrel.Ecs;
using Modules.LevelSpawner;
using Kestrel.Platform.Services;

namespace Modules.EventGroup;

/// <summary>Starts the game: loads the stored level index and enters the level state.</summary>
public sealed class GameInit : IInitSystem
{
    // Set by the group's injection.
    private World _world = null!;
    private PrefsStore _prefs = null!;

    public void Init()
    {
        ProgressionInfo.Load(_prefs);
        StateFactory.CreateState<NextLevelState>(_world);
    }
}
