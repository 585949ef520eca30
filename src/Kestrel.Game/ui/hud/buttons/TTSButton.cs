/*
 * Init keeps the world, and a later pointer press plays the click and creates the GamePlayState in
 * it.
 */
using Modules.Audio;
using Kestrel.Ecs;
using Modules.EventGroup;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.UI.StageComponents;

/// <summary>The tap-to-start surface: a press on it starts play.</summary>
public sealed class TTSButton : AUIEntity
{
    [NotCloned] private World? _world;

    public override void Init(World world, Entity screen) => _world = world;

    protected override void OnPointerDown(in PointerEvent pointer)
    {
        // A press before Init or after the world has died does nothing, not even the click sound.
        if (_world is not { IsAlive: true } world) return;
        Engine?.Sounds.Play(SoundNames.Click);
        StateFactory.CreateState<GamePlayState>(world);
    }
}
