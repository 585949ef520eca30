using Kestrel.Ecs;
using Modules.EventGroup;

namespace Kestrel.Game.Tests.Flow;

/// <summary>
/// A world whose frame is: systems before the clean-up (stand-ins for the gameplay systems that enter
/// states), <see cref="StateCleanupSystem"/>, systems after it (stand-ins for the entry handlers), and
/// an "EndFrame" group whose first removal is <see cref="StateEnter"/>.
/// </summary>
internal sealed class StateMachineFixture : IDisposable
{
    private readonly SystemGroup _systems;
    private readonly StateProbe _probe = new();

    public StateMachineFixture(IEnumerable<ISystem>? before = null, IEnumerable<ISystem>? after = null)
    {
        World = new World();
        _systems = new SystemGroup(World);
        foreach (var system in before ?? []) _systems.Add(system);
        _systems.Add(new StateCleanupSystem());
        foreach (var system in after ?? []) _systems.Add(system);
        _systems.Add(new SystemGroup(World, "EndFrame").OneFrame<StateEnter>());
        _systems.Add(_probe);
        _systems.Init();
    }

    public World World { get; }

    public void Frame() => _systems.Run();

    /// <summary>The state entities that exist now, by marker, with "+enter" while they carry StateEnter.</summary>
    public List<string> States() => _probe.Describe();

    public void Dispose()
    {
        _systems.Destroy();
        World.Destroy();
    }
}

/// <summary>Sees every state entity through the same kind of filter the game's systems use.</summary>
internal sealed class StateProbe : ISystem
{
    private Filter<GameState> _states = null!;

    public List<string> Describe()
    {
        var result = new List<string>();
        for (int i = 0; i < _states.GetEntitiesCount(); i++)
        {
            var entity = _states.GetEntity(i);
            string marker =
                entity.Has<NextLevelState>() ? nameof(NextLevelState) :
                entity.Has<GamePlayState>() ? nameof(GamePlayState) :
                entity.Has<RoundCompletedState>() ? nameof(RoundCompletedState) :
                entity.Has<RoundFailedState>() ? nameof(RoundFailedState) :
                entity.Has<RestartRoundState>() ? nameof(RestartRoundState) : "no marker";
            result.Add(entity.Has<StateEnter>() ? marker + "+enter" : marker);
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }
}

/// <summary>Runs an action in its run step: a stand-in for any system of the frame.</summary>
internal sealed class ActionSystem(Action run) : IRunSystem
{
    public void Run() => run();
}

/// <summary>Enters a state in its init step, as the game's first init step does.</summary>
internal sealed class EnterOnInit<T> : IInitSystem where T : struct, IStateMarker
{
    private World _world = null!;

    public void Init() => StateFactory.CreateState<T>(_world);
}

/// <summary>Stand-in for the restart handler: on entry of a restart, enter a new level and remove the restart itself.</summary>
internal sealed class RestartHandlerStandIn : IRunSystem
{
    private Filter<RestartRoundState, StateEnter> _restart = null!;
    private World _world = null!;

    public void Run()
    {
        if (_restart.IsEmpty()) return;
        StateFactory.CreateState<NextLevelState>(_world);
        foreach (var i in _restart) _restart.GetEntity(i).Destroy();
    }
}

/// <summary>Counts, each run, how many entities of the filter it sees.</summary>
internal sealed class GamePlayWatcher : IRunSystem
{
    private Filter<GamePlayState> _playing = null!;

    public List<int> Seen { get; } = [];

    public void Run() => Seen.Add(_playing.GetEntitiesCount());
}
