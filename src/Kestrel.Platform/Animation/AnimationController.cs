using System.Text;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Animation;

/// <summary>
/// Named bool, float, int and trigger parameters, read by late animators and by state triggers, and
/// named states played on layer 0 at a normalised time. Parameters are declared in content
/// (<see cref="Parameters"/>) or in code (<see cref="DeclareParameter"/>); writing one the controller does
/// not declare, or of another kind, is ignored, and reading one answers false or 0. Every operation also
/// takes the parameter's id, <see cref="StringToHash"/> of its name.
/// </summary>
/// <remarks>
/// A disabled controller (<see cref="SceneBehaviour.Enabled"/> false) holds its last state and ignores
/// time; parameter writes are still stored. The animation module advances enabled controllers once per
/// frame after the timed sequences.
/// </remarks>
public sealed partial class AnimationController : SceneBehaviour
{
    private const uint FnvOffsetBasis = 2166136261;
    private const uint FnvPrime = 16777619;

    [NotCloned]
    private Runtime? _runtime;

    private List<AnimatorParameter> _parameters = [];

    /// <summary>
    /// Authored parameters. Assigning a list after the controller has started adds its entries (names
    /// already declared keep their values).
    /// </summary>
    public List<AnimatorParameter> Parameters
    {
        get => _parameters;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _parameters = value;
            if (OwnRuntime is { } r) r.DeclareAuthoredParameters();
        }
    }

    /// <summary>Advance states by real time instead of game time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>
    /// The parameter (and state) id of <paramref name="name"/>: FNV-1a, 32 bits, over the name's UTF-8
    /// bytes (offset basis 2166136261, prime 16777619), read as a signed integer. Fixed across runs and
    /// machines.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = FnvOffsetBasis;
        Span<byte> utf8 = stackalloc byte[4];
        foreach (Rune rune in name.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++)
            {
                hash ^= utf8[i];
                hash *= FnvPrime;
            }
        }
        return unchecked((int)hash);
    }

    /// <summary>
    /// Adds a parameter. Declaring a name again with the same kind keeps its current value; with another
    /// kind, or a name whose id another name already has, is an error.
    /// </summary>
    public void DeclareParameter(string name, AnimatorParameterKind kind, float defaultValue = 0f) =>
        State.Declare(name, kind, defaultValue, this, source: null);

    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    public bool HasParameter(int id) => State.Find(id) >= 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value) => State.Write(id, AnimatorParameterKind.Bool, value ? 1 : 0, 0f);

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => State.ReadInt(id, AnimatorParameterKind.Bool) != 0;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value) => State.Write(id, AnimatorParameterKind.Float, 0, value);

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id) => State.ReadFloat(id);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public void SetInteger(int id, int value) => State.Write(id, AnimatorParameterKind.Int, value, 0f);

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id) => State.ReadInt(id, AnimatorParameterKind.Int);

    /// <summary>Sets the trigger; it stays set until consumed (<see cref="ConsumeTrigger(int)"/>) or reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id) => State.Write(id, AnimatorParameterKind.Trigger, 1, 0f);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id) => State.Write(id, AnimatorParameterKind.Trigger, 0, 0f);

    public bool GetTrigger(string name) => GetTrigger(StringToHash(name));

    public bool GetTrigger(int id) => State.ReadInt(id, AnimatorParameterKind.Trigger) != 0;

    /// <summary>True if the trigger was set; it is cleared either way.</summary>
    public bool ConsumeTrigger(string name) => ConsumeTrigger(StringToHash(name));

    public bool ConsumeTrigger(int id)
    {
        var state = State;
        bool wasSet = state.ReadInt(id, AnimatorParameterKind.Trigger) != 0;
        if (wasSet) state.Write(id, AnimatorParameterKind.Trigger, 0, 0f);
        return wasSet;
    }

    protected internal override void OnCreated() => _ = State;

    protected internal override void OnEnabled()
    {
        var state = State;
        if (state.Registered || Engine is not { } engine) return;
        state.Registered = true;
        engine.Animation.Register(this);
    }

    /// <summary>
    /// Runtime tables, built from the authored lists on first use. A copy of this behaviour made field by
    /// field still points at its original's tables; the owner check gives the copy tables of its own.
    /// </summary>
    private Runtime State => OwnRuntime ?? (_runtime = new Runtime(this));

    /// <summary>
    /// Builds the authored parameters and states as the first use does, without keeping them: the problem a
    /// first use would throw for, or null. Lets a content check find what only play would meet.
    /// </summary>
    public string? CheckAuthored()
    {
        try
        {
            _ = new Runtime(this);
            return null;
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
    }

    private Runtime? OwnRuntime => _runtime is { } r && ReferenceEquals(r.Owner, this) ? r : null;
}
