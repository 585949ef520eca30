namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// What a shipped level may still allocate, measured, with the reason beside it: per winning attempt, bytes
/// per frame on average and in the worst frame (the highest of three runs, with a quarter and a tenth added
/// for the spread from run to run), and what two seconds of watching the loaded level may allocate (a tenth added). A level
/// not listed may allocate what every level's round end does, and nothing while watched. Lower a figure when
/// its cause is removed; never raise one to pass.
/// </summary>
internal static class AllocationBudgets
{
    public readonly record struct Budget(long PerFrame, long Worst, string Why, long Watched = 0, string WatchedWhy = "");

    private const string RoundEnd = "round end: the star sequence and confetti (~5 KB), the success screen's first show (~1.6 KB), "
        + "the analytics lines at start and end (~1.3 KB each); a few hundred bytes as the physics world's lists grow with new contacts";
    private const string Blast = "; a blast tears dummies apart: the torn limbs' bodies join the physics world (~36 KB and ~21 KB in two frames, ~8 KB in the kill)";
    private const string Lava = "; the lava's particles and their contact handlers, made as the lava pours";
    private const string Falls = "; a burst of new contacts as many bodies fall together (~22 KB in one frame)";
    private const string OneOff = "a one-off allocation in the second second of watching, not yet found";

    private static readonly Dictionary<string, Budget> Levels = new(StringComparer.Ordinal)
    {
        ["levels/level_000"] = new(44, 9293, RoundEnd),
        ["levels/level_001"] = new(37, 9293, RoundEnd),
        ["levels/level_002"] = new(59, 9293, RoundEnd),
        ["levels/level_003"] = new(57, 9293, RoundEnd),
        ["levels/level_004"] = new(174, 43930, RoundEnd + Blast),
        ["levels/level_005"] = new(44, 9293, RoundEnd),
        ["levels/level_006"] = new(80, 11713, RoundEnd + Blast),
        ["levels/level_007"] = new(40, 9293, RoundEnd),
        ["levels/level_008"] = new(62, 9293, RoundEnd),
        ["levels/level_009"] = new(48, 9293, RoundEnd),
        ["levels/level_010"] = new(127, 23725, RoundEnd + Blast),
        ["levels/level_011"] = new(45, 9874, RoundEnd),
        ["levels/level_012"] = new(39, 9293, RoundEnd),
        ["levels/level_013"] = new(44, 9293, RoundEnd),
        ["levels/level_014"] = new(44, 9293, RoundEnd),
        ["levels/level_015"] = new(47, 9293, RoundEnd),
        ["levels/level_016"] = new(39, 9293, RoundEnd),
        ["levels/level_017"] = new(30, 9302, RoundEnd),
        ["levels/level_018"] = new(47, 9293, RoundEnd, Watched: 502, WatchedWhy: OneOff),
        ["levels/level_019"] = new(60, 9293, RoundEnd, Watched: 62, WatchedWhy: OneOff),
        ["levels/level_020"] = new(45, 9293, RoundEnd),
        ["levels/level_021"] = new(68, 9293, RoundEnd),
        ["levels/level_022"] = new(54, 9293, RoundEnd),
        ["levels/level_023"] = new(39, 9293, RoundEnd),
        ["levels/level_024"] = new(52, 9293, RoundEnd),
        ["levels/level_025"] = new(34, 9293, RoundEnd),
        ["levels/level_026"] = new(42, 9302, RoundEnd),
        ["levels/level_027"] = new(104, 24157, RoundEnd + Falls),
        ["levels/level_028"] = new(69, 9293, RoundEnd, Watched: 502, WatchedWhy: OneOff),
        ["levels/level_029"] = new(174, 9293, RoundEnd + Lava),
        ["levels/level_030"] = new(53, 9293, RoundEnd),
        ["levels/level_031"] = new(60, 9293, RoundEnd),
        ["levels/princess_000"] = new(34, 9302, RoundEnd),
        ["levels/princess_001"] = new(24, 9883, RoundEnd),
        ["levels/sandbox_button_01"] = new(48, 9311, RoundEnd),
        ["levels/sandbox_lava_01"] = new(175, 9302, RoundEnd + Lava),
        ["levels/sandbox_lava_02"] = new(264, 33854, RoundEnd + Lava),
        ["levels/sandbox_mirror_01"] = new(35, 9311, RoundEnd),
        ["levels/sandbox_obstacles_01"] = new(38, 9320, RoundEnd),
        ["levels/sandbox_walker_01"] = new(57, 9311, RoundEnd),
    };

    // A level not yet measured: the round end only.
    private static readonly Budget Unlisted = new(64, 9728, RoundEnd);

    public static Budget For(string level) => Levels.GetValueOrDefault(level, Unlisted);
}
