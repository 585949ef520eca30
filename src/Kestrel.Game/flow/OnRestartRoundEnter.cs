using Kestrel.Ecs;

namespace Modules.EventGroup;

/// <summary>A restart becomes a new level state at once; the level index is untouched, so the same level loads.</summary>
public sealed class OnRestartRoundEnter : IRunSystem
{
    // Set by the group's injection.
    private Filter<RestartRoundState, StateEnter> _signal = null!;
    private World _world = null!;

    public void Run()
    {
        if (_signal.IsEmpty()) return;
        StateFactory.CreateState<NextLevelState>(_world);
        foreach (var i in _signal) _signal.GetEntity(i).Destroy();
    }
}
