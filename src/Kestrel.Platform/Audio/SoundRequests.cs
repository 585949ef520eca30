using System.Runtime.InteropServices;

namespace Kestrel.Platform.Audio;

/// <summary>
/// Every sound the game asks for, scene sources and code alike. Counted by name (tests and headless runs
/// read the counts) and handed on to the <see cref="Listener"/>, the window's audio module when there is one.
/// </summary>
public sealed class SoundRequests : ISoundPlayer
{
    // Room for every sound name a game uses, so that the first of a name (a win's fireworks) grows nothing.
    private readonly Dictionary<string, int> _counts = new(64, StringComparer.Ordinal);

    /// <summary>Hears every request after it is counted; null drops them.</summary>
    public ISoundPlayer? Listener { get; set; }

    public int Total { get; private set; }

    public string? Last { get; private set; }

    public void Play(string name, float volume = 1f, float pitch = 1f, float pitchVariation = 0.05f)
    {
        if (string.IsNullOrEmpty(name)) return;
        // A name's slot is made the first time it is heard; repeats add nothing.
        CollectionsMarshal.GetValueRefOrAddDefault(_counts, name, out _)++;
        Total++;
        Last = name;
        Listener?.Play(name, volume, pitch, pitchVariation);
    }

    public int Count(string name) => _counts.GetValueOrDefault(name);

    public void Clear()
    {
        _counts.Clear();
        Total = 0;
        Last = null;
    }
}
