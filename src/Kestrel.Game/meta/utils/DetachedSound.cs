using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;

namespace Modules.Utils.StageComponents;

/// <summary>
/// Plays <see cref="_sound"/> straight through the engine's sounds rather than from its node. Buttons use it: a
/// click that hides its screen in the same frame would otherwise leave the request on a hidden source, unheard
/// until the screen shows again. Empty <see cref="_sound"/> means the AudioSource on this node.
/// </summary>
public sealed class DetachedSound : SceneBehaviour
{
    public AudioSource? _sound;

    protected override void OnCreated() => _sound ??= Node.GetComponent<AudioSource>();

    /// <summary>Asks for one play of the source's clip with its volume and pitch.</summary>
    public void Play()
    {
        var engine = Engine;
        if (engine is null) return;
        if (_sound is null)
        {
            engine.Log.Error($"DetachedSound on \"{Node.Name}\" has no AudioSource to play.");
            return;
        }
        engine.Sounds.Play(_sound.Clip, _sound.Volume, _sound.Pitch, _sound.PitchVariation);
    }
}
