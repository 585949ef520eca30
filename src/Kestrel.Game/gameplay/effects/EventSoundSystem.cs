using Kestrel.Ecs;
using Modules.Audio;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Audio;

namespace Modules.Kestrel.Effects;

/// <summary>
/// Sounds for the frame's gameplay signals that have no effect prefab of their own to carry one: kills,
/// bullets catching in something, rope cuts, button presses, loose objects struck, a shark's bite. Runs
/// after the systems that raise the signals and before their end-of-frame removal.
/// </summary>
public sealed class EventSoundSystem : IRunSystem
{
    private Filter<Kill> _kills = null!;
    private Filter<Bullet, BulletStuckTag> _stuck = null!;
    private Filter<RopeCutTag> _cuts = null!;
    private Filter<InteractableButton, BulletHit> _buttons = null!;
    private Filter<DynamicObject, BulletHit> _struck = null!;
    private Filter<Shark> _sharks = null!;
    private Filter<Princess, InWater, Dead> _eaten = null!;
    private ISoundPlayer? _sounds = null;
    private int _eatenBefore;

    public void Run()
    {
        int eaten = _eaten.GetEntitiesCount();
        bool bitten = eaten > _eatenBefore && !_sharks.IsEmpty();
        _eatenBefore = eaten;
        if (_sounds is not { } sounds) return;

        Repeat(sounds, SoundNames.Kill, _kills.GetEntitiesCount());
        Repeat(sounds, SoundNames.Stick, _stuck.GetEntitiesCount());
        Repeat(sounds, SoundNames.RopeSnap, _cuts.GetEntitiesCount());
        Repeat(sounds, SoundNames.Button, _buttons.GetEntitiesCount());
        Repeat(sounds, SoundNames.Thud, _struck.GetEntitiesCount());
        if (bitten) sounds.Play(SoundNames.SharkBite);
    }

    // Every request counts: the mixer folds repeats of one frame into one louder voice.
    private static void Repeat(ISoundPlayer sounds, string name, int times)
    {
        for (int i = 0; i < times; i++) sounds.Play(name);
    }
}
