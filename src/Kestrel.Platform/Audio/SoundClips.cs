namespace Kestrel.Platform.Audio;

/// <summary>Names of the sounds the desktop synthesises at start; content refers to them by these names.</summary>
public static class SoundClips
{
    public const string Shot = "shot";
    public const string Ricochet = "ricochet";
    public const string Hit = "hit";
    public const string Explosion = "explosion";
    public const string WoodBreak = "wood_break";
    public const string Coin = "coin";
    public const string Splash = "splash";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Click = "click";
    public const string Electricity = "electricity";

    public static IReadOnlyList<string> All { get; } = [Shot, Ricochet, Hit, Explosion, WoodBreak, Coin, Splash, Win, Lose, Click, Electricity];
}
