/*
 * Bullets left become a star count that is clamped and then revealed star by star. The theory
 * calls the counting method directly, while the other tests run StarsInfoDrawer as the sole system
 * of a host and step it by frames.
 */
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.UI;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.UI;

public sealed class StarsTests
{
    /// <summary>
    /// With 4 left the result is capped at 3, and the penalty takes it to 2. With 0 left the
    /// minimum still gives 1.
    /// </summary>
    [Theory]
    [InlineData(4, false, 3)]
    [InlineData(4, true, 2)]
    [InlineData(3, false, 2)]
    [InlineData(2, false, 2)]
    [InlineData(1, false, 1)]
    [InlineData(0, false, 1)]
    public void Stars_from_bullets_left_with_max_3_and_min_1(int left, bool penalty, int stars) =>
        Assert.Equal(stars, StarsInfoPanel.CountStars(left, min: 1, max: 3, penalty));

    [Fact]
    public void The_rating_request_shows_stars_a_quarter_second_apart_and_the_confetti_at_once()
    {
        var host = new EcsTestHost((group, _, _) => group.Add(new StarsInfoDrawer()), frameTime: 0.05f);
        var node = host.Engine.CreateNode("Success");
        var panel = node.AddComponent<StarsInfoPanel>();
        panel._stars = [.. Enumerable.Range(0, 3).Select(i => host.Engine.CreateNode("Star" + i, node))];
        panel._confetti = host.Engine.CreateNode("Confetti", node).AddComponent<ParticleEmitter>();
        panel.Init(host.World, host.World.NewEntity());
        var level = host.World.NewEntity();
        level.Get<LevelInfo>() = new LevelInfo { MaxStars = 3, MinStars = 1 };
        level.Get<BulletsInfo>().BulletsAmmount = 4;
        // All three stars appear in the end, which is the no-penalty result for 4 bullets, so this
        // entity must not cost one.
        host.World.NewEntity().Get<Destructible>().Collectable = false;

        panel.RequestStars();
        host.Frame();
        Assert.True(panel._confetti.Node.ActiveSelf);
        var seen = new List<int>();
        for (int frame = 0; frame < 20; frame++)
        {
            // Sampled before stepping, so seen[n] is n frames after the draw: seen[5] is 5 × 0.05
            // = 0.25 s.
            seen.Add(panel._stars.Count(s => s!.ActiveSelf));
            host.Frame();
        }
        // Frame of 0.05 s: stars at 0.25, 0.5 and 0.75 s after the draw.
        Assert.Equal(0, seen[3]);
        Assert.Equal(1, seen[5]);
        Assert.Equal(1, seen[9]);
        Assert.Equal(2, seen[10]);
        Assert.Equal(3, seen[15]);
    }

    [Fact]
    public void The_request_is_removed_even_without_a_panel()
    {
        var host = new EcsTestHost((group, _, _) => group.Add(new StarsInfoDrawer()));
        // No panel is in the world, yet one frame must still use up the request.
        var tag = host.World.NewEntity();
        tag.Get<StarsInfoUpdateTag>();
        host.Frame();
        Assert.False(tag.IsAlive());
    }
}
