using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.UI;

/// <summary>Shows the star rating one star after another, each popping in with a sound, then starts the confetti.</summary>
public sealed class StarsInfoPanel : AUIEntity
{
    /// <summary>Seconds between one star and the next.</summary>
    public const float StarInterval = 0.25f;

    /// <summary>Scale a star pops in from, and seconds it takes to settle at its own size.</summary>
    public const float PopFrom = 0.2f;
    public const float PopTime = 0.3f;

    /// <summary>Pitch step from one star to the next, so the three pops rise.</summary>
    private const float PitchStep = 0.12f;

    // Slack for comparing game times, so that a star due at 0.25 s appears on the frame that reaches it.
    private const float TimeSlack = 1e-4f;

    public SceneNode?[] _stars = [];
    public ParticleEmitter? _confetti;
    public AudioSource? _starSound;

    [NotCloned] private Vec3[] _restScales = [];

    // Per star, in game time: when it is due to appear and when it began to pop (NaN: not waiting, not popping).
    // The pops are stepped by this panel's update, so the round's end starts no sequence and allocates nothing.
    [NotCloned] private float[] _dueAt = [];
    [NotCloned] private float[] _poppedAt = [];
    [NotCloned] private int _pending;

    [NotCloned] private World? _world;

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        screen.Get<StarsInfoPanelComponent>().View = this;
        _restScales = new Vec3[_stars.Length];
        for (int i = 0; i < _stars.Length; i++) _restScales[i] = _stars[i]?.LocalScale ?? Vec3.One;
        _dueAt = new float[_stars.Length];
        _poppedAt = new float[_stars.Length];
        ClearPops();
        // The confetti sits switched off until the first win; its particles are made now, with the screen.
        _confetti?.Prepare();
    }

    /// <summary>Posts the rating request; bound to the screen's OnShow, when the level's outcome is known.</summary>
    public void RequestStars()
    {
        _world?.NewEntity().Get<StarsInfoUpdateTag>();
    }

    public void ResetStart()
    {
        ClearPops();
        for (int i = 0; i < _stars.Length; i++)
        {
            if (_stars[i] is not { } star) continue;
            if (i < _restScales.Length) star.LocalScale = _restScales[i];
            star.SetActive(false);
        }
        _confetti?.Node.SetActive(false);
    }

    /// <summary>The number of stars for <paramref name="ammount"/> bullets left against the level's thresholds.</summary>
    public static int CountStars(int ammount, int min, int max, bool penalty)
    {
        if (ammount > max) return penalty ? 2 : 3;
        return ammount > min ? 2 : 1;
    }

    public void ShowStars(int ammount, int min, int max, bool penalty)
    {
        int count = CountStars(ammount, min, max, penalty);
        for (int i = 0; i < count; i++) ShowStar(i, (i + 1) * StarInterval);
        _confetti?.Node.SetActive(true);
    }

    /// <summary>Star <paramref name="i"/> appears <paramref name="delay"/> seconds of game time from now and pops to its size.</summary>
    public void ShowStar(int i, float delay)
    {
        if (i < 0 || i >= _stars.Length || _stars[i] is null) return;
        if (Engine is null || !Node.ActiveInHierarchy || i >= _dueAt.Length)
        {
            _stars[i]!.SetActive(true);
            return;
        }
        if (float.IsNaN(_dueAt[i]) && float.IsNaN(_poppedAt[i])) _pending++;
        _dueAt[i] = Engine.Time.Time + delay;
        _poppedAt[i] = float.NaN;
    }

    protected override void OnUpdate()
    {
        if (_pending == 0) return;
        float now = Engine!.Time.Time;
        for (int i = 0; i < _dueAt.Length; i++)
        {
            if (!float.IsNaN(_dueAt[i]) && now >= _dueAt[i] - TimeSlack) Appear(i, now);
            if (!float.IsNaN(_poppedAt[i])) Pop(i, now);
        }
    }

    private void Appear(int i, float now)
    {
        _dueAt[i] = float.NaN;
        if (_stars[i] is not { } star)
        {
            _pending--;
            return;
        }
        star.SetActive(true);
        if (_starSound is not null)
        {
            _starSound.Pitch = 1f + i * PitchStep;
            _starSound.Play();
        }
        _poppedAt[i] = now;
    }

    private void Pop(int i, float now)
    {
        Vec3 rest = i < _restScales.Length ? _restScales[i] : Vec3.One;
        float t = (now - _poppedAt[i]) / PopTime;
        if (_stars[i] is { } star)
            star.LocalScale = t < 1f ? rest * (PopFrom + (1f - PopFrom) * Easing.Evaluate(Ease.OutBack, t)) : rest;
        if (t < 1f && _stars[i] is not null) return;
        _poppedAt[i] = float.NaN;
        _pending--;
    }

    private void ClearPops()
    {
        Array.Fill(_dueAt, float.NaN);
        Array.Fill(_poppedAt, float.NaN);
        _pending = 0;
    }
}
