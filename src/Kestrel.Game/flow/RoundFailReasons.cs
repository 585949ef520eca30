using Kestrel.Ecs;

namespace Modules.EventGroup;

/// <summary>The texts of the ways a level is lost, and the one place they are recorded.</summary>
public static class RoundFailReasons
{
    public const string HostageShot = "You shot a hostage!";
    public const string PlayerShot = "You were shot!";
    public const string PrincessShot = "You shot the princess!";
    public const string LandedOnGuard = "She landed on a guard!";
    public const string GuardReached = "A guard got to her!";
    public const string Electrified = "The water was electrified!";
    public const string Shark = "A shark got her!";
    public const string Lava = "She fell into the lava!";
    public const string Crushed = "She was crushed!";
    public const string Blast = "She was caught in the blast!";
    public const string OutOfBullets = "Out of bullets!";

    /// <summary>Shown when nothing recorded a reason.</summary>
    public const string Unknown = "The princess needs you. Try again!";

    /// <summary>Records <paramref name="text"/> unless a reason is already recorded: the first thing that went wrong is what the player is told.</summary>
    public static void Record(World world, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.GetFilter<Filter<RoundFailReason>>().IsEmpty()) return;
        world.NewEntity().Get<RoundFailReason>().Text = text;
    }

    /// <summary>The recorded reason, or <see cref="Unknown"/>.</summary>
    public static string Current(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var reasons = world.GetFilter<Filter<RoundFailReason>>();
        return reasons.IsEmpty() ? Unknown : reasons.Get1(0).Text ?? Unknown;
    }

    /// <summary>
    /// Forgets the recorded reason; a new round starts clean, with the record's storage ready so that the
    /// death that records the next one allocates nothing.
    /// </summary>
    public static void Clear(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Clear(world.GetFilter<Filter<RoundFailReason>>());
    }

    /// <summary>As <see cref="Clear(World)"/>, through a filter the caller holds (made when its system was built).</summary>
    public static void Clear(Filter<RoundFailReason> reasons)
    {
        ArgumentNullException.ThrowIfNull(reasons);
        for (int i = reasons.GetEntitiesCount() - 1; i >= 0; i--) reasons.GetEntity(i).Destroy();
        reasons.World.Reserve<RoundFailReason>();
    }
}
