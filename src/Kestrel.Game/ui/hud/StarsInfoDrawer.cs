/*
 * Answers a StarsInfoUpdateTag, which StarsInfoPanel posts through RequestStars, by rating the
 * level from the bullets left, its thresholds and any intact collectable. The panel then plays the
 * stars over its own updates.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Interactions;

namespace Modules.Kestrel.UI;

/// <summary>Draws the star rating on every panel for each rating request, then removes the request.</summary>
public sealed class StarsInfoDrawer : IRunSystem
{
    // Set by the group's injection.
    private Filter<StarsInfoUpdateTag> _screenUpdate = null!;
    private Filter<StarsInfoPanelComponent> _view = null!;
    private Filter<BulletsInfo> _bullets = null!;
    private Filter<LevelInfo> _levelInfo = null!;
    private Filter<Destructible> _destructibles = null!;

    public void Run()
    {
        if (_screenUpdate.IsEmpty()) return;
        foreach (var t in _screenUpdate)
        {
            foreach (var v in _view)
            {
                var panel = _view.Get1(v).View;
                foreach (var l in _levelInfo)
                {
                    ref var level = ref _levelInfo.Get1(l);
                    if (panel is null) continue;
                    // ShowStars only adds stars, so those of an earlier rating are hidden and
                    // their pops cancelled first.
                    panel.ResetStart();
                    panel.ShowStars(StarRating.BulletsLeft(_bullets), level.MinStars, level.MaxStars, StarRating.CollectablesLeft(_destructibles));
                }
            }
            // Removed even when no panel or level was found, so a request is tried once and not
            // kept waiting.
            _screenUpdate.GetEntity(t).Del<StarsInfoUpdateTag>();
        }
    }
}
