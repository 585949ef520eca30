/*
 * Turns the Kill and Headshot entities present in a run into texts on the kill panel. The streak
 * lives in currentKills and lastKillTime between runs: it is first expired, then grown by the new
 * kills, and its title is shown from two kills up.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;

namespace Modules.Kestrel.UI;

/// <summary>Counts kill streaks (kills within three seconds of each other) and flashes headshots and streak titles.</summary>
public sealed class KillCounterSystem : IRunSystem
{
    public const float KillsLifetime = 3.0f;
    public const float HeadshotLifetime = 2.0f;
    public const string HeadshotText = "HEADSHOT!";
    public const string Kill2Text = "DOUBLE KILL!";
    public const string Kill3Text = "TRIPLE KILL!";
    public const string Kill4Text = "ULTRA KILL!";
    public const string Kill5Text = "MONSTER KILL!";
    public const string Kill6Text = "GODLIKE!";

    // Set by the group's injection.
    private Filter<KillInfoPanelComponent> _view = null!;
    private Filter<Kill> _kills = null!;
    private Filter<Headshot> _headshots = null!;
    private TimeService _time = null!;

    public int currentKills;
    public float lastKillTime;

    public void Run()
    {
        foreach (var v in _view)
        {
            var panel = _view.Get1(v).View;
            float now = _time.Time;
            // The window restarts at each kill, so kills at 0, 2.5 and 5 seconds make a triple
            // although they span more than three.
            if (currentKills >= 1 && now > lastKillTime + KillsLifetime) currentKills = 0;

            int headshots = _headshots.GetEntitiesCount();
            for (int h = 0; h < headshots; h++) panel?.NewText(HeadshotText, HeadshotLifetime);

            int kills = _kills.GetEntitiesCount();
            if (kills <= 0) continue;
            currentKills += kills;
            lastKillTime = now;
            // Comes after the headshots because the panel holds one text: a streak title replaces
            // a headshot from the same run.
            if (currentKills >= 2) panel?.NewText(Title(currentKills), KillsLifetime);
        }
    }

    /// <summary>
    /// Expects 2 or more; 6 and above share the last title.
    /// </summary>
    public static string Title(int kills) => kills switch
    {
        2 => Kill2Text,
        3 => Kill3Text,
        4 => Kill4Text,
        5 => Kill5Text,
        _ => Kill6Text,
    };
}
