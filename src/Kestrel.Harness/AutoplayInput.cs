using Kestrel.Game.Core;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Services;

namespace Kestrel.Harness;

/// <summary>
/// Plays shots in a live game frame for frame as the solver's <see cref="LevelRun"/> plays them, through the
/// same <see cref="PlayScript"/>: waits for the level's start screen, taps, then fires each shot once the
/// previous one has settled. The same shots at the same frame time give the same game as the solve.
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    private readonly Engine _engine;
    private readonly IReadOnlyList<Shot> _shots;
    private readonly SessionOptions _options;
    private readonly PointerScript _pointer;
    private readonly PlayScript _play;
    private readonly IEnumerator<bool> _script;
    private EcsStartup? _startup;
    private WorldProbe? _probe;

    /// <param name="options">The solver's session: its frame time, screen and start-up wait.</param>
    public AutoplayInput(Engine engine, IReadOnlyList<Shot> shots, SessionOptions? options = null)
    {
        _engine = engine;
        _shots = shots;
        _options = options ?? new SessionOptions();
        _pointer = new PointerScript(_options.Width, _options.Height, new Vec2(_options.Width / 2f, _options.Height / 2f));
        _play = new PlayScript(() => Probe, _pointer, _options.FrameTime);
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
        if (!IsFinished && !_script.MoveNext()) IsFinished = true;
        _pointer.Poll(state, frame, time);
    }

    private WorldProbe? Probe
    {
        get
        {
            if (_startup is not { IsAlive: true }) _startup = _engine.FindComponent<EcsStartup>();
            var world = _startup?.World;
            if (world is not { IsAlive: true }) return _probe = null;
            return _probe is { } p && ReferenceEquals(p.World, world) ? p : _probe = new WorldProbe(world, _engine);
        }
    }

    // Each item is one frame, its pointer commands given before it, as LevelRun steps after each.
    private IEnumerable<bool> Script()
    {
        foreach (bool f in _play.ReachStartScreen(_options.MaxStartFrames)) yield return f;
        if (!_play.Met) yield break;
        foreach (bool f in _play.TapToStart()) yield return f;
        if (!_play.Started) yield break;
        foreach (bool f in _play.Play(_shots)) yield return f;
    }
}
