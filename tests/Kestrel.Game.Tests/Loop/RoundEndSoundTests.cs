using Modules.Audio;
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.Kestrel.UI;
using Modules.Kestrel.UI.StageComponents;
using Modules.LevelSpawner;
using UICoreECS;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Input;

namespace Kestrel.Game.Tests.Loop;

/// <summary>The shipped game heard as the window's audio hears it: only sources in the active scene, after each frame.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class RoundEndSoundTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    // What the window's audio would play for this source after the frame: nothing while its node is hidden.
    private static int Heard(AudioSource source) => source.Node.ActiveInHierarchy ? source.TakeRequests().Plays : 0;

    [Fact]
    public void The_win_sting_and_the_next_button_click_are_heard()
    {
        _game.Engine.Scenes.LoadScene(0);
        _game.Runner.Step();
        _game.RunUntil(() => _game.Engine.Scenes.ActiveSceneIndex == 1);
        _game.RunUntil(() => _game.ActiveScreenId() == (int)MainScreens.TTS);
        _game.Input.Tap(ShippedGame.Centre(_game.ActiveScreen()!.Node.GetComponentInChildren<TTSButton>()!));
        _game.RunUntil(() => _game.ActiveScreenId() == (int)MainScreens.Gameplay, 10);
        _game.Runner.Run(2);

        _game.Input.Key(Key.Space);
        _game.RunUntil(() => _game.ActiveScreenId() == (int)MainScreens.Success, 3);
        var success = _game.ActiveScreen()!;
        var sting = success.Node.GetComponent<AudioSource>()!;
        int stings = Heard(sting);
        for (int i = 0; i < 60; i++) { _game.Runner.Step(); stings += Heard(sting); }
        Assert.Equal(1, stings);
        Assert.Equal(SoundNames.Win, sting.Clip);

        var next = success.Node.GetComponentsInChildrenList<StateTransitionButton>().Single(b => b._state == States.NextLevelState);
        int clicksBefore = _game.Engine.Sounds.Count(SoundNames.Click);
        _game.Input.Tap(ShippedGame.Centre(next));
        _game.Runner.Run(10);
        // The click goes straight to the engine's sounds, so hiding its screen in that frame cannot mute it.
        Assert.Equal(1, _game.Engine.Sounds.Count(SoundNames.Click) - clicksBefore);
        Assert.False(success.Node.ActiveInHierarchy, "the click was heard, but the screen it came from was never hidden");
    }
}
