namespace Kestrel.Desktop.Tools;

/// <summary>
/// The end of one played level: the round's result and what the shots did. <see cref="Cleared"/> asks for a
/// win with every enemy down, since a level without a princess counts as won from the first frame of play.
/// </summary>
public sealed record Outcome(RoundResult Result, int EnemiesKilled, int Enemies, int HostagesKilled, int ShotsFired, long Frames)
{
    public bool Won => Result == RoundResult.Won;

    public bool Cleared => Won && EnemiesKilled == Enemies;

    public override string ToString() =>
        $"{Result}, {EnemiesKilled}/{Enemies} enemies, {HostagesKilled} hostages killed, {ShotsFired} shots, {Frames} frames";
}
