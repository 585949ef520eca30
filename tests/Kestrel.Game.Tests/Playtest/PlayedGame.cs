using Kestrel.Harness;
using System.Text.Json;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Kestrel.Game.Tests.Flow;
using Modules.Kestrel;
using Modules.Kestrel.UI;
using Modules.LevelSpawner;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// A shipped game from the start-up scene, played as the player plays it: clicks in window pixels on what
/// the screens show, shots, and the space key; read back as the player sees it.
/// </summary>
internal sealed class PlayedGame
{
    private readonly KeyPresses _keys = new();

    public PlayedGame(int levelIndex)
    {
        Run = new LevelRun(levelIndex, new SessionOptions { Input = pointer => new Both(pointer, _keys) });
    }

    /// <summary>A game at the listed level <paramref name="levelKey"/>, where it stands in the shipped list.</summary>
    public PlayedGame(string levelKey) : this(ShippedLevels.IndexOf(levelKey))
    {
    }

    public LevelRun Run { get; }
    public World World => Run.World ?? throw new InvalidOperationException("The game scene has not started.");

    /// <summary>The level being played, 0-based, as the progression stores it.</summary>
    public static int CurrentLevel => ProgressionInfo.CurrentLevel;

    /// <summary>Bullets left in the level (the level's own count, not what the HUD shows).</summary>
    public int BulletsLeft
    {
        get
        {
            var bullets = World.GetFilter<Filter<BulletsInfo>>();
            return bullets.IsEmpty() ? 0 : bullets.Get1(bullets.GetEntitiesCount() - 1).BulletsAmmount;
        }
    }

    public int ActiveScreenId()
    {
        var screens = World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
            if (screens.Get1(i).Active) return screens.Get1(i).ID;
        return -1;
    }

    public SceneNode Screen(MainScreens id)
    {
        var screens = World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
            if (screens.Get1(i).ID == (int)id && screens.Get1(i).Screen is { } s) return s.Node;
        throw new InvalidOperationException($"The {id} screen has not been made.");
    }

    /// <summary>
    /// The bullet row as drawn: '#' a loaded icon, 'o' a spent one (shown, switched off), nothing for a hidden one.
    /// </summary>
    public string BulletIcons()
    {
        var panels = World.GetFilter<Filter<BulletsInfoPanelComponent>>();
        Assert.Equal(1, panels.GetEntitiesCount());
        var chars = new List<char>();
        foreach (var icon in panels.Get1(0).View!.toggles)
            if (icon is { } t && t.Node.ActiveInHierarchy) chars.Add(t.IsOn ? '#' : 'o');
        return new string(chars.ToArray());
    }

    /// <summary>The bullets level <paramref name="index"/> of the level list is authored with.</summary>
    public static int AuthoredBullets(int index)
    {
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Root, "config", "levels.json")));
        string key = list.RootElement.GetProperty("Levels")[index].GetString()!;
        using var level = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Root, key + ".json")));
        var template = level.RootElement.GetProperty("components").EnumerateArray()
            .Single(c => c.GetProperty("type").GetString() == "LevelTemplate");
        return Math.Clamp(template.GetProperty("_bulletsAmmount").GetInt32(), 1, 100);
    }

    /// <summary>What the row must show with <paramref name="left"/> of the level's <paramref name="total"/> bullets left.</summary>
    public static string Icons(int left, int total) => new string('#', left) + new string('o', total - left);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Run.Step();
    }

    /// <summary>Runs until <paramref name="condition"/> holds; fails naming <paramref name="what"/> when it never does.</summary>
    public void WaitFor(Func<bool> condition, string what, float maxSeconds = 10f)
    {
        Assert.True(Run.RunUntil(_ => condition(), (int)(maxSeconds * 30)), $"never {what}");
    }

    /// <summary>Runs until screen <paramref name="id"/> is the active one and has finished moving in, so its buttons are where they stay.</summary>
    public void WaitForScreen(MainScreens id, float maxSeconds = 10f)
    {
        WaitFor(() => ActiveScreenId() == (int)id && ShownScreen(id)?.LockHolder is null, $"showed the {id} screen (showing {ActiveScreenId()})", maxSeconds);
        // The rectangles follow the last move in the next layout pass.
        Step();
    }

    private ECSUIScreen? ShownScreen(MainScreens id)
    {
        var screens = World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
            if (screens.Get1(i).ID == (int)id) return screens.Get1(i).Screen;
        return null;
    }

    /// <summary>Runs until the level is behind its start screen and the screen has settled.</summary>
    public void ReachStartScreen()
    {
        Run.ReachStartScreen();
        WaitForScreen(MainScreens.TTS);
        Run.RunSeconds(0.3f);
    }

    /// <summary>A press and a release at <paramref name="at"/> (window pixels, y down), one frame apart.</summary>
    public void Click(Vec2 at)
    {
        Run.Pointer.Press(at);
        Run.Step();
        Run.Pointer.Release();
        Run.Step();
    }

    /// <summary>Clicks the centre of what the node <paramref name="path"/> of screen <paramref name="id"/> shows.</summary>
    public void ClickOn(MainScreens id, string path) => Click(CentreOf(Screen(id), path));

    public static Vec2 CentreOf(SceneNode screen, string path)
    {
        var node = screen.Find(path) ?? throw new InvalidOperationException($"The screen {screen.Name} has no {path}.");
        var rect = node.GetComponent<UiRect>()!.Rect;
        return rect.Min + new Vec2(rect.Width, rect.Height) * 0.5f;
    }

    /// <summary>Starts play from the start screen by clicking in its middle, away from its controls.</summary>
    public void Start()
    {
        Click(new Vec2(Run.Pointer.Width * 0.5f, Run.Pointer.Height * 0.5f));
        WaitForScreen(MainScreens.Gameplay, 1f);
        Step(2);
    }

    /// <summary>One shot straight down into the floor, then the bullet's flight to its end.</summary>
    public void ShootTheFloor()
    {
        int before = BulletsLeft;
        Assert.True(Run.Fire(new Shot(0, 150)), "the shot was not taken");
        Assert.Equal(before - 1, BulletsLeft);
        Run.Settle();
        Step(2);
    }

    public void PressSpace() => PressKey(Key.Space);

    /// <summary>Presses <paramref name="key"/> in the next frame and releases it in the one after.</summary>
    public void PressKey(Key key)
    {
        _keys.PressNext(key);
        Step();
    }

    // The pointer script and the key presses, polled one after the other into the same frame.
    private sealed class Both(IInputSource pointer, IInputSource keys) : IInputSource
    {
        public void Poll(InputState state, long frame, float time)
        {
            pointer.Poll(state, frame, time);
            keys.Poll(state, frame, time);
        }
    }
}
