using Kestrel.Ecs;
using Kestrel.Platform;
using UICoreECS;

namespace Modules.Kestrel.UI;

/// <summary>Shows the star rating one star after another, then starts the confetti.</summary>
public sealed class StarsInfoPanel : AUIEntity
{
    /// <summary>Seconds between one star and the next.</summary>
    public const float StarInterval = 0.25f;

    public SceneNode?[] _stars = [];
    public ParticleEmitter? _confetti;

    [NotCloned] private World? _world;

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        screen.Get<StarsInfoPanelComponent>().View = this;
    }

    /// <summary>Posts the rating request; bound to the screen's OnShow, when the level's outcome is known.</summary>
    public void RequestStars()
    {
        _world?.NewEntity().Get<StarsInfoUpdateTag>();
    }

    public void ResetStart()
    {
        for (int i = 0; i < _stars.Length; i++) _stars[i]?.SetActive(false);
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
        _stars[i]?.SetActive(true);
    }
}
