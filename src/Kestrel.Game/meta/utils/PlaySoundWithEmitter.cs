using Kestrel.Platform.Audio;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Utils.StageComponents;

/// <summary>
/// Plays <see cref="_sound"/> each time <see cref="_emitter"/> starts playing, so an effect that code starts
/// later (not at creation) is heard when it is seen. Either reference left empty means the one on this node.
/// </summary>
public sealed class PlaySoundWithEmitter : SceneBehaviour
{
    public ParticleEmitter? _emitter;
    public AudioSource? _sound;

    [NotCloned] private bool _wasPlaying;

    protected override void OnCreated()
    {
        _emitter ??= Node.GetComponent<ParticleEmitter>();
        _sound ??= Node.GetComponent<AudioSource>();
        if (_emitter is null || _sound is null)
            Engine?.Log.Error($"PlaySoundWithEmitter on \"{Node.Name}\" needs a ParticleEmitter and an AudioSource; it stays silent.");
        _wasPlaying = _emitter?.IsPlaying ?? false;
    }

    protected override void OnLateUpdate()
    {
        if (_emitter is null || _sound is null) return;
        bool playing = _emitter.IsAlive && _emitter.IsPlaying;
        if (playing && !_wasPlaying) _sound.Play();
        _wasPlaying = playing;
    }
}
