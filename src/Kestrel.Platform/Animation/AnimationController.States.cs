using Kestrel.Platform.Core;
namespace Kestrel.Platform.Animation;

public sealed partial class AnimationController
{
    private List<StateClip> _states = [];

    /// <summary>Authored states. Assigning a list after the controller has started replaces the authored states.</summary>
    public List<StateClip> States
    {
        get => _states;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _states = value;
            OwnRuntime?.RebuildStates();
        }
    }

    /// <summary>State played from 0 the first time the controller runs, if no other was played; empty for none.</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>Name of the state on layer 0, or null before any was played.</summary>
    public string? CurrentState => State is { Current: >= 0 } s ? s.States[s.Current].Name : null;

    /// <summary>Time in the current state over its length: 0 at its start, 1 at its end (and on, for a held end).</summary>
    public float NormalizedTime => State.NormalizedTime;

    public void DeclareState(StateClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = State;
        s.AddState(clip, source: null);
        s.CodeStates.Add(clip);
    }

    public bool HasState(string name) => State.StateIndex.ContainsKey(StringToHash(name));

    public bool IsInState(string name) => CurrentState == name;

    /// <summary>
    /// Jumps to <paramref name="state"/> at <paramref name="normalizedTime"/> at once, applying its effect
    /// there when the controller is enabled (a disabled one applies it when enabled again). An unknown
    /// state is logged and ignored.
    /// </summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(state);
        PlayState(StringToHash(state), state, layer, normalizedTime);
    }

    public void Play(int stateId, int layer = 0, float normalizedTime = 0f) => PlayState(stateId, null, layer, normalizedTime);

    private void PlayState(int id, string? name, int layer, float normalizedTime)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animation controller on '{Node?.Path}' has layer 0 only.");
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, $"Animation controller on '{Node?.Path}': a normalised time is finite and 0 or more.");
        var s = State;
        if (!s.StateIndex.TryGetValue(id, out int index))
        {
            Engine?.Log.Warning($"Animation controller on '{Node?.Path}' has no state {(name is null ? $"with id {id}" : $"'{name}'")}.");
            return;
        }
        s.Current = index;
        s.NormalizedTime = normalizedTime;
        s.DefaultStarted = true;
        if (IsActiveAndEnabled) ApplyEffect(s);
    }

    /// <summary>One frame: trigger-started states, then time and the current state's effect. Disabled controllers hold.</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActiveAndEnabled) return;
        var s = State;
        if (!s.DefaultStarted)
        {
            s.DefaultStarted = true;
            if (!string.IsNullOrEmpty(DefaultState)) Play(DefaultState);
        }
        var triggered = s.TriggeredStates;
        for (int i = 0; i < triggered.Count; i++)
        {
            if (!ConsumeTrigger(triggered[i].Trigger)) continue;
            s.Current = triggered[i].State;
            s.NormalizedTime = 0f;
        }
        if (s.Current < 0) return;
        var clip = s.States[s.Current];
        float dt = UseUnscaledTime ? unscaledDeltaTime : deltaTime;
        if (clip.Length > 0f) s.NormalizedTime += dt / clip.Length;
        else s.NormalizedTime = 1f;
        if (clip.Loop && s.NormalizedTime >= 1f) s.NormalizedTime -= MathF.Floor(s.NormalizedTime);
        ApplyEffect(s);
    }

    private void ApplyEffect(Runtime s)
    {
        var clip = s.States[s.Current];
        if (clip.Effect == StateEffect.None) return;
        float t = clip.Length > 0f ? Math.Min(s.NormalizedTime, 1f) : 1f;
        float value = clip.From + (clip.To - clip.From) * Easing.Evaluate(clip.Ease, t);
        switch (clip.Effect)
        {
            case StateEffect.Alpha:
                if (Node.GetComponent<IAlphaTarget>() is { } target) target.Alpha = value;
                break;
            case StateEffect.Scale:
                if (!s.HasRestScale)
                {
                    s.RestScale = Node.LocalScale;
                    s.HasRestScale = true;
                }
                Node.LocalScale = s.RestScale * value;
                break;
        }
    }
}
