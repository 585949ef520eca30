using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;

namespace Modules.Utils.StageComponents;

/// <summary>
/// Plays <see cref="_sound"/> from a short-lived node of its own at the scene root. Buttons use it: a click that
/// hides its screen in the same frame would otherwise leave the request on a hidden source, unheard until the
/// screen shows again. Empty <see cref="_sound"/> means the AudioSource on this node.
/// </summary>
public sealed class DetachedSound : SceneBehaviour
{
    private const float LifeTime = 1f;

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
        var node = engine.CreateNode(Node.Name);
        var copy = node.AddComponent<AudioSource>();
        copy.Clip = _sound.Clip;
        copy.Volume = _sound.Volume;
        copy.Pitch = _sound.Pitch;
        copy.PitchVariation = _sound.PitchVariation;
        copy.PlayOnCreate = true;
        node.AddComponent<DestroyInTime>().LifeTime = LifeTime;
    }
}
