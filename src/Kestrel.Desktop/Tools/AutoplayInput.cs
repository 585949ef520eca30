using Kestrel.Game.Core;
using Kestrel.Platform;

namespace Kestrel.Desktop.Tools;

/// <summary>
/// Plays shots in a live game as a player would: waits for the level's start screen, taps, then presses,
/// drags, holds until the aim is full and lets go, each shot after the previous bullet is gone. Decisions
/// use the game world as the previous frame left it.
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    private const int DragFrames = 3;
    private const int SteadyFrames = 2;

    private readonly Engine _engine;
    private readonly IReadOnlyList<Shot> _shots;
    private readonly IEnumerator<Action<InputState>?> _script;
    private EcsStartup? _startup;
    private WorldProbe? _probe;

    public AutoplayInput(Engine engine, IReadOnlyList<Shot> shots)
    {
        _engine = engine;
        _shots = shots;
        _script = Script().GetEnumerator();
    }

    /// <summary>Every shot has been played.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The round's result as the game world shows it now.</summary>
    public RoundResult Result => Probe?.Result ?? RoundResult.Undecided;

    /// <summary>Enemies down and enemies in the level, as the game world shows them now.</summary>
    public (int Killed, int Total) Enemies => Probe is { } p ? (p.EnemiesKilled, p.Enemies) : (0, 0);

    public void Poll(InputState state, long frame, float time)
    {
        if (IsFinished) return;
        if (!_script.MoveNext()) { IsFinished = true; return; }
        _script.Current?.Invoke(state);
    }

    private WorldProbe? Probe
    {
        get
        {
            if (_startup is not { IsAlive: true }) _startup = _engine.FindComponent<EcsStartup>();
            var world = _startup?.World;
            if (world is not { IsAlive: true }) return _probe = null;
            return _probe is { } p && ReferenceEquals(p.World, world) ? p : _probe = new WorldProbe(world);
        }
    }

    private IEnumerable<Action<InputState>?> Script()
    {
        while (Probe is not { WaitingForLevel: true, LevelShown: true, Loading: false }) yield return null;
        for (int i = 0; i < 6; i++) yield return null;
        while (Probe is not { Playing: true })
        {
            yield return s => s.PointerDown(Centre(s));
            yield return s => s.PointerUp(Centre(s));
            for (int i = 0; i < 6 && Probe is not { Playing: true }; i++) yield return null;
        }
        foreach (var shot in _shots)
        {
            while (Probe is { AimBusy: true }) yield return null;
            if (Probe is not { Playing: true, AmmoLeft: > 0 }) yield break;
            yield return s => s.PointerDown(Centre(s));
            for (int i = 1; i <= DragFrames; i++)
            {
                float t = i / (float)DragFrames;
                yield return s => s.PointerMove(Centre(s) + new Vec2(shot.Dx, shot.Dy) * t);
            }
            for (int i = 0; i < 120 && Probe is { Playing: true, Aiming: false }; i++) yield return null;
            for (int i = 0; i < SteadyFrames; i++) yield return null;
            yield return s => s.PointerUp(s.PointerPosition);
            yield return null;
            for (int i = 0; i < 600 && Probe is { Playing: true, BulletsInFlight: > 0 }; i++) yield return null;
        }
    }

    private static Vec2 Centre(InputState s) => new(s.ScreenWidth / 2f, s.ScreenHeight / 2f);
}
