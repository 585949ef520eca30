/*
 * Stores what an animation controller needs while running: parameter values and state clips, both
 * looked up by the hash of their names. The constructor loads the authored parameters and then the
 * authored states; declarations made later in code pass through the same Declare and AddState
 * checks. Current, StateIndex and TriggeredStates hold positions in States, so they are only valid
 * together and are rebuilt together. Playback itself happens in the controller's PlayState and
 * Advance, which set Current and NormalizedTime here directly.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Animation;

public sealed partial class AnimationController
{
    /// <summary>
    /// A mutable struct kept in an array, so changes must go through a ref to the array element;
    /// changing a copy would be lost. Floats live in FloatValue, the other kinds in IntValue, with
    /// 0 or 1 for bools and triggers.
    /// </summary>
    private struct Parameter
    {
        public string Name;
        public AnimatorParameterKind Kind;
        public int IntValue;
        public float FloatValue;
    }

    private sealed class Runtime
    {
        public readonly AnimationController Owner;
        /// <summary>
        /// Set on the first enable with an engine present, so enabling again does not register the
        /// controller twice.
        /// </summary>
        public bool Registered;

        /// <summary>
        /// Maps a name's id to its slot in _parameters. Slots are never removed or reordered, so an
        /// index stays valid when the array grows.
        /// </summary>
        private readonly Dictionary<int, int> _parameterIndex = [];
        private Parameter[] _parameters = new Parameter[8];
        private int _parameterCount;

        public readonly Dictionary<int, int> StateIndex = [];
        public readonly List<StateClip> States = [];
        public readonly List<(int State, int Trigger)> TriggeredStates = [];
        /// <summary>
        /// Index into States, or -1 while no state is current, in which case Advance stops before
        /// applying an effect.
        /// </summary>
        public int Current = -1;
        public float NormalizedTime;
        public bool DefaultStarted;
        public bool HasRestScale;
        /// <summary>
        /// Node scale captured before the first scale effect, valid once HasRestScale is set.
        /// Effects multiply this value and not the current scale, so a factor of 0.5 on a rest
        /// scale of 2 gives 1 on every frame and does not compound.
        /// </summary>
        public Vec3 RestScale;

        /// <summary>
        /// Filled by DeclareState and not by AddState, so RebuildStates can loop over it while
        /// calling AddState.
        /// </summary>
        public readonly List<StateClip> CodeStates = [];

        public Runtime(AnimationController owner)
        {
            Owner = owner;
            DeclareAuthoredParameters();
            AddAuthoredStates();
        }

        public void DeclareAuthoredParameters()
        {
            var authored = Owner.Parameters;
            for (int i = 0; i < authored.Count; i++)
            {
                var p = authored[i] ?? throw new ArgumentException($"Animation controller on '{Owner.Node?.Path}': Parameters[{i}] is empty.");
                Declare(p.Name, p.Kind, p.Default, Owner, $"Parameters[{i}]");
            }
        }

        /// <summary>New authored states, then those declared in code; the current state carries over by name.</summary>
        public void RebuildStates()
        {
            // The name must be read before the lists are cleared, because Current is only a
            // position in the old list.
            string? current = Current >= 0 ? States[Current].Name : null;
            StateIndex.Clear();
            States.Clear();
            TriggeredStates.Clear();
            AddAuthoredStates();
            foreach (var clip in CodeStates) AddState(clip, source: null);
            // A state that moved from position 0 to 2 gives 2 here; one that is gone gives -1.
            // NormalizedTime is left as it was.
            Current = current is not null && StateIndex.TryGetValue(StringToHash(current), out int index) ? index : -1;
        }

        private void AddAuthoredStates()
        {
            var states = Owner.States;
            for (int i = 0; i < states.Count; i++)
                AddState(states[i] ?? throw new ArgumentException($"Animation controller on '{Owner.Node?.Path}': States[{i}] is empty."), $"States[{i}]");
        }

        public void Declare(string name, AnimatorParameterKind kind, float defaultValue, AnimationController owner, string? source)
        {
            string where = $"Animation controller on '{owner.Node?.Path}'" + (source is null ? "" : $", {source}");
            if (string.IsNullOrEmpty(name)) throw new ArgumentException($"{where}: a parameter needs a name.", nameof(name));
            if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, $"{where}: parameter '{name}' has an unknown kind.");
            if (!float.IsFinite(defaultValue)) throw new ArgumentOutOfRangeException(nameof(defaultValue), defaultValue, $"{where}: parameter '{name}' needs a finite default.");
            int id = StringToHash(name);
            if (_parameterIndex.TryGetValue(id, out int existing))
            {
                // The id is already taken: a different name is a hash collision and a different
                // kind a conflict, and both throw. A true repeat returns without applying the new
                // default.
                ref var p = ref _parameters[existing];
                if (p.Name != name)
                    throw new ArgumentException($"{where}: parameter names '{p.Name}' and '{name}' have the same id {id}; rename one.", nameof(name));
                if (p.Kind != kind)
                    throw new ArgumentException($"{where}: parameter '{name}' is declared as {p.Kind} and again as {kind}.", nameof(kind));
                return;
            }
            if (_parameterCount == _parameters.Length) Array.Resize(ref _parameters, _parameterCount * 2);
            // The default is converted to the kind's field: 2.5 is stored as 2 for an int, since
            // midpoints round to even, and as 1 for a bool or trigger.
            _parameters[_parameterCount] = new Parameter
            {
                Name = name,
                Kind = kind,
                FloatValue = kind == AnimatorParameterKind.Float ? defaultValue : 0f,
                IntValue = kind switch
                {
                    AnimatorParameterKind.Int => (int)MathF.Round(defaultValue),
                    AnimatorParameterKind.Float => 0,
                    _ => defaultValue != 0f ? 1 : 0,
                },
            };
            _parameterIndex.Add(id, _parameterCount++);
        }

        public int Find(int id) => _parameterIndex.TryGetValue(id, out int index) ? index : -1;

        public void Write(int id, AnimatorParameterKind kind, int intValue, float floatValue)
        {
            int index = Find(id);
            if (index < 0) return;
            ref var p = ref _parameters[index];
            if (p.Kind != kind) return;
            p.IntValue = intValue;
            p.FloatValue = floatValue;
        }

        /// <summary>
        /// Shared by bools, ints and triggers; the kind must match, so an int holding 5 reads as 0
        /// when asked for as a bool.
        /// </summary>
        public int ReadInt(int id, AnimatorParameterKind kind)
        {
            int index = Find(id);
            return index >= 0 && _parameters[index].Kind == kind ? _parameters[index].IntValue : 0;
        }

        public float ReadFloat(int id)
        {
            int index = Find(id);
            return index >= 0 && _parameters[index].Kind == AnimatorParameterKind.Float ? _parameters[index].FloatValue : 0f;
        }

        public void AddState(StateClip clip, string? source)
        {
            string where = $"Animation controller on '{Owner.Node?.Path}'" + (source is null ? "" : $", {source}");
            if (string.IsNullOrEmpty(clip.Name)) throw new ArgumentException($"{where}: a state needs a name.", nameof(clip));
            // The negated comparison also rejects NaN, for which >= is false. Zero is allowed:
            // Advance then puts the state at its end at once.
            if (!(clip.Length >= 0f) || float.IsInfinity(clip.Length))
                throw new ArgumentOutOfRangeException(nameof(clip), clip.Length, $"{where}: state '{clip.Name}' needs a finite length of 0 seconds or more.");
            if (!Enum.IsDefined(clip.Effect)) throw new ArgumentOutOfRangeException(nameof(clip), clip.Effect, $"{where}: state '{clip.Name}' has an unknown effect.");
            if (!float.IsFinite(clip.From) || !float.IsFinite(clip.To))
                throw new ArgumentOutOfRangeException(nameof(clip), $"{where}: state '{clip.Name}' needs finite From and To values.");
            int id = StringToHash(clip.Name);
            if (StateIndex.TryGetValue(id, out int existing))
            {
                string other = States[existing].Name;
                throw new ArgumentException(other == clip.Name
                    ? $"{where}: state '{clip.Name}' is declared twice."
                    : $"{where}: state names '{other}' and '{clip.Name}' have the same id {id}; rename one.", nameof(clip));
            }
            // The count before the add is the position the clip is about to take. The checks come
            // first, so a rejected clip leaves the tables untouched.
            StateIndex.Add(id, States.Count);
            States.Add(clip);
            // Order matters: Advance consumes each set trigger in this list, so when two fire in
            // one frame the state added later wins.
            if (!string.IsNullOrEmpty(clip.Trigger)) TriggeredStates.Add((States.Count - 1, StringToHash(clip.Trigger)));
        }
    }
}
