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

    public SceneNode?[] _stars = [];
    public ParticleEmitter? _confetti;
    public AudioSource? _starSound;

    [NotCloned] private Vec3[] _restScales = [];

    [NotCloned] private World? _world;

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        screen.Get<StarsInfoPanelComponent>().View = this;
        _restScales = new Vec3[_stars.Length];
        for (int i = 0; i < _stars.Length; i++) _restScales[i] = _stars[i]?.LocalScale ?? Vec3.One;
    }

    /// <summary>Posts the rating request; bound to the screen's OnShow, when the level's outcome is known.</summary>
    public void RequestStars()
    {
        _world?.NewEntity().Get<StarsInfoUpdateTag>();
    }

    public void ResetStart()
    {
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

    public void ShowStar(int i, float delay)
    {
        if (i < 0 || i >= _stars.Length || _stars[i] is null) return;
        if (Engine is null || !Node.ActiveInHierarchy)
        {
            _stars[i]!.SetActive(true);
            return;
        }
        StartSequence(StarSequence(i, delay));
    }

    private IEnumerator<Wait> StarSequence(int i, float delay)
    {
        yield return Wait.Seconds(delay);
        if (_stars[i] is not { } star) yield break;
        star.SetActive(true);
        if (_starSound is not null)
        {
            _starSound.Pitch = 1f + i * PitchStep;
            _starSound.Play();
        }
        // The pop runs in this sequence rather than a tween: the round's end allocates as little as it can.
        Vec3 rest = i < _restScales.Length ? _restScales[i] : Vec3.One;
        float start = Engine!.Time.Time;
        float t;
        while ((t = (Engine.Time.Time - start) / PopTime) < 1f)
        {
            star.LocalScale = rest * (PopFrom + (1f - PopFrom) * Easing.Evaluate(Ease.OutBack, t));
            yield return Wait.NextFrame;
        }
        star.LocalScale = rest;
    }
}
