/*
 * Loads the real shooting and aiming settings from the repository's content and checks that they
 * stay within the ranges the game's feel depends on. Loader builds a fresh content loader for each
 * test, and the assertions use ranges where tuning may move and exact values where it may not.
 */
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Shooting;

/// <summary>The authored tuning loads and gives the intended feel.</summary>
public sealed class ShootingContentTests
{
    private static ContentLoader Loader()
    {
        // The game's assembly is registered on top of the default components, so that the loader
        // knows the types defined there.
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(ShootingConfig).Assembly);
        return ContentLoader.Create(RepositoryContent.Root, registry);
    }

    [Fact]
    public void Shooting_tuning_crosses_a_level_in_about_a_second_with_a_visible_drop()
    {
        var config = Loader().Load<ShootingConfig>("config/shooting");

        Assert.InRange(config.BulletSpeed, 16f, 20f);
        Assert.InRange(config.BulletGravityModifier, 6f, 10f);
        Assert.InRange(config.MaxRicochetes, 2, 3);
        Assert.Equal(4f, config.BulletLiveTime);
        // 16 units at full force: about a second, dropping a few units.
        float t = 16f / config.BulletSpeed;
        // Drop is ½·g·t², which ties speed and gravity together: speed 16 with gravity 8 falls 4
        // units in 1 s, but speed 20 with gravity 6 falls just 1.92 and fails, although both
        // values are in range.
        Assert.InRange(0.5f * config.BulletGravityModifier * t * t, 2f, 5f);
        // Rays skip the ignored, water, interface, bullet (12) and cut-rope (15) layers and see the rest.
        foreach (int skipped in new[] { 1, LayerSettings.IgnoreRaycastLayer, 4, 5, 12, 15 }) Assert.False(config.ShootingLayerMask.Contains(skipped), $"layer {skipped}");
        foreach (int struck in new[] { 0, 8, 9, 10, 11 }) Assert.True(config.ShootingLayerMask.Contains(struck), $"layer {struck}");
    }

    [Fact]
    public void Aiming_tuning_spans_up_to_straight_down_with_short_transitions()
    {
        var loader = Loader();
        var config = loader.Load<AimingConfig>("config/aiming");
        Assert.Equal(-0.5f, config.MinAim);
        Assert.Equal(0.5f, config.MaxAim);
        Assert.InRange(config.EnterTime, 0.1f, 0.2f);
        Assert.InRange(config.ExitTime, 0.15f, 0.25f);
        // Constructing the system shows that it accepts the authored values.
        Assert.NotNull(new AimingEnterProcessing(config));

        var anim = loader.Load<AimingAnimConfig>("config/aiming_anim");
        Assert.False(string.IsNullOrEmpty(anim.ParamID));
    }
}
