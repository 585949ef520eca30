namespace Kestrel.Harness;

/// <summary>
/// The end of one played level: the round's result and what the shots did. <see cref="Cleared"/> asks for a
/// win with every enemy down and no collectable left behind (the rating's three stars), since a level
/// without a princess counts as won from the first frame of play. <see cref="Touched"/> is set by the
/// solver's tries: the last shot changed something (a count, a loose body, a rope), not only scenery.
/// </summary>
public sealed record Outcome(RoundResult Result, int EnemiesKilled, int Enemies, int HostagesKilled, int ShotsFired, long Frames, int CollectablesLeft = 0, int SharksKilled = 0,
    bool Touched = false)
{
    public bool Won => Result == RoundResult.Won;

    public bool Cleared => Won && EnemiesKilled == Enemies && CollectablesLeft == 0;

    public override string ToString() =>
        $"{Result}, {EnemiesKilled}/{Enemies} enemies, {HostagesKilled} hostages killed, {CollectablesLeft} collectables left, {ShotsFired} shots, {Frames} frames";
}
