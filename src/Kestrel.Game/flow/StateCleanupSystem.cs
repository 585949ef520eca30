using Kestrel.Ecs;

namespace Modules.EventGroup;

/// <summary>
/// In a frame in which a state was entered, destroys every state entered earlier. States entered this
/// frame still carry <see cref="StateEnter"/> (removed at the end of the frame), so they survive.
/// </summary>
public sealed class StateCleanupSystem : IRunSystem
{
    // Set by the group's injection.
    private Filter<GameState>.Exclude<StateEnter> _prevState = null!;
    private Filter<StateEnter> _cleanSignal = null!;

    public void Run()
    {
        if (_cleanSignal.IsEmpty()) return;
        foreach (var i in _prevState) _prevState.GetEntity(i).Destroy();
    }
}
