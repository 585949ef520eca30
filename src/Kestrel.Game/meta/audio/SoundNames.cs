using Kestrel.Platform.Audio;

namespace Modules.Audio;

/// <summary>
/// The game's sounds by name, as content and systems ask for them, and how each sits in the mix. The shot
/// and the kill lead; what plays often and small (ricochets, sticks, taps) sits low and gives way to them.
/// </summary>
public static class SoundNames
{
    public const string Shot = "shot";
    public const string Ricochet = "ricochet";
    public const string Hit = "hit";
    public const string Stick = "stick";
    public const string Thud = "thud";
    public const string BodyFall = "body_fall";
    public const string Kill = "kill";
    public const string Explosion = "explosion";
    public const string WoodBreak = "wood_break";
    public const string Coin = "coin";
    public const string Splash = "splash";
    public const string RopeSnap = "rope_snap";
    public const string SharkBite = "shark_bite";
    public const string Electricity = "electricity";
    public const string Button = "button";
    public const string Fireworks = "fireworks";
    public const string Star = "star";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Click = "click";

    /// <summary>The loop under play when the music setting is on; not a one-shot.</summary>
    public const string Music = "music";

    /// <summary>Sounds at or above this priority duck the quiet ones.</summary>
    public const int DuckingPriority = 8;

    /// <summary>Sounds below this priority are the quiet ones.</summary>
    public const int QuietPriority = 4;

    /// <summary>Every one-shot with its gain and priority.</summary>
    public static IReadOnlyList<SoundMix> Mix { get; } =
    [
        new(Shot, 1f, 10),
        new(Kill, 0.95f, 9),
        new(Explosion, 1f, 8),
        new(Hit, 0.8f, 7),
        new(Win, 0.9f, 7),
        new(Lose, 0.9f, 7),
        new(SharkBite, 0.85f, 6),
        new(RopeSnap, 0.75f, 6),
        new(Splash, 0.7f, 5),
        new(WoodBreak, 0.7f, 5),
        new(Fireworks, 0.6f, 5),
        new(Electricity, 0.55f, 4),
        new(Coin, 0.6f, 4),
        new(Star, 0.7f, 4),
        new(Button, 0.6f, 3),
        new(Thud, 0.55f, 3),
        new(BodyFall, 0.5f, 3),
        new(Ricochet, 0.5f, 2),
        new(Stick, 0.5f, 2),
        new(Click, 0.5f, 1),
    ];

    /// <summary>The names of <see cref="Mix"/>, in its order.</summary>
    public static IReadOnlyList<string> All { get; } = Names();

    private static string[] Names()
    {
        var names = new string[Mix.Count];
        for (int i = 0; i < names.Length; i++) names[i] = Mix[i].Name;
        return names;
    }
}
