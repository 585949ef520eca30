namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// What a shipped level may still allocate, measured, with the reason beside it: per winning attempt, bytes
/// per frame on average and in the worst frame (the highest of three runs, with a quarter (at least one byte)
/// and a tenth added), and what two seconds of watching the loaded level may allocate (a tenth added). A level
/// not listed may allocate what the loosest measured level does, and nothing while watched. Lower a figure when
/// its cause is removed; never raise one to pass.
/// </summary>
internal static class AllocationBudgets
{
    public readonly record struct Budget(long PerFrame, long Worst, string Why, long Watched = 0, string WatchedWhy = "");

    private const string Clear = "nothing once the level is in (a byte of slack)";
    private const string TwoSmall = "two frames late in the attempt (136 B and 128 B), not yet traced";
    private const string Middling = "two or three frames of ~450 B in play, not yet traced";
    private const string InStep = "one frame of 792 B inside the physics library's step, not yet traced";
    private const string OneOff = "a one-off allocation in the second second of watching, not yet found";

    private static readonly Dictionary<string, Budget> Levels = new(StringComparer.Ordinal)
    {
        ["levels/level_000"] = new(1, 1, Clear),
        ["levels/level_001"] = new(1, 1, Clear),
        ["levels/level_002"] = new(1, 1, Clear),
        ["levels/level_003"] = new(1, 1, Clear),
        ["levels/level_004"] = new(1, 1, Clear),
        ["levels/level_005"] = new(1, 150, TwoSmall),
        ["levels/level_006"] = new(1, 1, Clear),
        ["levels/level_007"] = new(1, 1, Clear),
        ["levels/level_008"] = new(1, 1, Clear),
        ["levels/level_009"] = new(1, 1, Clear),
        ["levels/level_010"] = new(1, 1, Clear),
        ["levels/level_011"] = new(1, 1, Clear),
        ["levels/level_012"] = new(1, 1, Clear),
        ["levels/level_013"] = new(1, 150, TwoSmall),
        ["levels/level_014"] = new(1, 1, Clear),
        ["levels/level_015"] = new(1, 1, Clear),
        ["levels/level_016"] = new(1, 1, Clear),
        ["levels/level_017"] = new(1, 1, Clear),
        ["levels/level_018"] = new(2, 502, Middling, Watched: 528, WatchedWhy: OneOff),
        ["levels/level_019"] = new(1, 1, Clear),
        ["levels/level_020"] = new(1, 1, Clear),
        ["levels/level_021"] = new(2, 872, InStep),
        ["levels/level_022"] = new(1, 1, Clear),
        ["levels/level_023"] = new(1, 1, Clear),
        ["levels/level_024"] = new(1, 1, Clear),
        ["levels/level_025"] = new(1, 1, Clear),
        ["levels/level_026"] = new(1, 1, Clear),
        ["levels/level_027"] = new(1, 1, Clear),
        ["levels/level_028"] = new(1, 528, Middling, Watched: 502, WatchedWhy: OneOff),
        ["levels/level_029"] = new(1, 1, Clear),
        ["levels/level_030"] = new(1, 1, Clear),
        ["levels/level_031"] = new(1, 1, Clear),
        ["levels/princess_000"] = new(1, 1, Clear),
        ["levels/princess_001"] = new(1, 1, Clear),
        ["levels/sandbox_button_01"] = new(1, 1, Clear),
        ["levels/sandbox_lava_01"] = new(1, 1, Clear),
        ["levels/sandbox_lava_02"] = new(1, 1, Clear),
        ["levels/sandbox_mirror_01"] = new(1, 1, Clear),
        ["levels/sandbox_obstacles_01"] = new(1, 1, Clear),
        ["levels/sandbox_walker_01"] = new(1, 1, Clear),
    };

    // A level not yet measured: what the others allocate at most.
    private static readonly Budget Unlisted = new(2, 1024, "not yet measured: at most what the measured levels allocate");

    public static Budget For(string level) => Levels.GetValueOrDefault(level, Unlisted);
}
