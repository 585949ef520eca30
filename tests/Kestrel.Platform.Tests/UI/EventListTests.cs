/*
 * Checks EventList, which calls methods named by text on components and nodes, followed by
 * listeners added from code. A test builds a small Tree, describes the calls as entries, lets Bind
 * resolve them against the root and then runs Invoke. Bind returns the problems it finds, while
 * Invoke passes failures to a callback and carries on. Recorder logs each call as text, so both
 * the order and the chosen overload can be compared.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
using Kestrel.Platform.UI;
namespace Kestrel.Platform.Tests.UI;

public sealed class EventListTests
{
    /// <summary>
    /// The order matters: an integer argument selects the member by value, so 2 becomes Fast.
    /// </summary>
    public enum Mode { Off, Slow, Fast }

    /// <summary>
    /// Lets an entry name a base class and still find the derived Recorder on the node.
    /// </summary>
    public abstract class RecorderBase : SceneBehaviour
    {
        public List<string> Calls { get; } = [];
    }

    public sealed class Recorder : RecorderBase
    {
        public void Hit() => Calls.Add("Hit");
        /// <summary>
        /// The two overloads write different text, which shows that an int argument picks this one
        /// and a float argument the other.
        /// </summary>
        public void SetCount(int n) => Calls.Add($"int {n}");
        public void SetCount(float f) => Calls.Add($"float {f}");
        /// <summary>
        /// Has no int overload, so an int argument has to be widened to reach it.
        /// </summary>
        public void SetSpeed(float f) => Calls.Add($"speed {f}");
        public void SetFlag(bool b) => Calls.Add($"bool {b}");
        public void SetName(string s) => Calls.Add($"name {s}");
        public void SetMode(Mode m) => Calls.Add($"mode {m}");
        /// <summary>
        /// Returns a value, to show that a callback need not be void.
        /// </summary>
        public int Count() { Calls.Add("Count"); return Calls.Count; }
        public void Boom() => throw new InvalidOperationException("kaput");
    }

    /// <summary>
    /// Builds Screen/Panel/Target. Entry paths start below the root, as in "Panel/Target", while
    /// problem messages print the full path with "Screen".
    /// </summary>
    private sealed class Tree
    {
        public SceneNode Root { get; } = new("Screen");
        public SceneNode Target { get; }
        public Recorder Recorder { get; }

        public Tree()
        {
            var panel = new SceneNode("Panel");
            panel.SetParent(Root, keepWorld: false);
            Target = new SceneNode("Target");
            Target.SetParent(panel, keepWorld: false);
            Recorder = Target.AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// Leaving out the argument asks for a method without parameters.
    /// </summary>
    private static EventListEntry Entry(string path, string type, string method, EventArgument argument = default) =>
        new() { TargetPath = path, ComponentType = type, MethodName = method, Argument = argument };

    [Fact]
    public void Authored_callbacks_run_in_order_with_their_arguments_then_code_listeners()
    {
        var tree = new Tree();
        var list = new EventList
        {
            Entries =
            [
                Entry("Panel/Target", "Recorder", "Hit"),
                Entry("Panel/Target", "Recorder", "SetCount", EventArgument.Of(3)),
                Entry("Panel/Target", "Recorder", "SetCount", EventArgument.Of(2.5f)),
                Entry("Panel/Target", "Recorder", "SetSpeed", EventArgument.Of(4)),
                Entry("Panel/Target", typeof(Recorder).FullName!, "SetFlag", EventArgument.Of(true)),
                Entry("Panel/Target", "RecorderBase", "SetName", EventArgument.Of("Next")),
                Entry("Panel/Target", "Recorder", "SetMode", EventArgument.Of(2)),
                Entry("Panel/Target", "Recorder", "Count"),
                Entry("Panel", EventListEntry.NodeTargetType, "SetActive", EventArgument.Of(false)),
            ],
        };
        // Added before anything runs, yet expected last: authored entries go ahead of code
        // listeners.
        list.AddListener(() => tree.Recorder.Calls.Add("listener"));

        Assert.Equal([], list.Bind(tree.Root));
        var errors = new List<string>();
        list.Invoke(errors.Add);

        Assert.Empty(errors);
        // The int 4 arrives as the float "speed 4" and the int 2 as "mode Fast". SetFlag was found
        // by the full type name and SetName through the base class.
        Assert.Equal(["Hit", "int 3", "float 2.5", "speed 4", "bool True", "name Next", "mode Fast", "Count", "listener"], tree.Recorder.Calls);
        Assert.False(tree.Root.Find("Panel")!.ActiveSelf);
    }

    [Fact]
    public void Entries_given_by_reference_keep_their_targets_through_binding()
    {
        var tree = new Tree();
        var panel = tree.Root.Find("Panel")!;
        var list = new EventList
        {
            Entries =
            [
                new EventListEntry { Target = tree.Recorder, MethodName = "SetCount", Argument = EventArgument.Of(7) },
                new EventListEntry { TargetNode = panel, MethodName = "SetActive", Argument = EventArgument.Of(false) },
                new EventListEntry { Target = tree.Recorder, MethodName = "Nope" },
            ],
        };

        // The first two entries have targets but no path, so Bind must keep those references
        // instead of looking them up.
        var problems = list.Bind(tree.Root);
        var errors = new List<string>();
        list.Invoke(errors.Add);

        Assert.Equal(["int 7"], tree.Recorder.Calls);
        Assert.False(panel.ActiveSelf);
        Assert.Contains("'Recorder.Nope()' on 'Screen/Panel/Target'", Assert.Single(problems), StringComparison.Ordinal);
        // The unknown method is reported twice, once by Bind and again by Invoke, and the two
        // valid calls still run.
        Assert.Contains("no public method 'Nope'", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_node_method_or_component_and_a_throwing_callback_are_reported_and_the_rest_still_run()
    {
        var tree = new Tree();
        var list = new EventList
        {
            Entries =
            [
                Entry("Panel/Target", "Recorder", "NoSuchMethod"),
                Entry("Panel/Target", "Recorder", "Hit", EventArgument.Of("wrong argument")),
                Entry("Panel/Gone", "Recorder", "Hit"),
                Entry("Panel", "Recorder", "Hit"),
                Entry("Panel/Target", "Recorder", "Boom"),
                Entry("Panel/Target", "Recorder", "Hit"),
            ],
        };
        list.AddListener(() => throw new InvalidOperationException("listener broke"));
        list.AddListener(() => tree.Recorder.Calls.Add("listener"));

        var problems = list.Bind(tree.Root);
        // The first four entries cannot be resolved. Boom binds without trouble, because its
        // failure only shows when it is called.
        Assert.Equal(4, problems.Count);
        Assert.Contains("NoSuchMethod", problems[0], StringComparison.Ordinal);
        Assert.Contains("no node 'Panel/Gone'", problems[2], StringComparison.Ordinal);
        Assert.Contains("no component 'Recorder' on 'Screen/Panel'", problems[3], StringComparison.Ordinal);

        var errors = new List<string>();
        list.Invoke(errors.Add);

        Assert.Equal(["Hit", "listener"], tree.Recorder.Calls);
        // Four unresolved entries, the exception from Boom and the first listener's exception make
        // six. The last entry and the second listener still run.
        Assert.Equal(6, errors.Count);
        Assert.Contains("no public method 'NoSuchMethod' without parameters", errors[0], StringComparison.Ordinal);
        Assert.Contains("no public method 'Hit' taking a string", errors[1], StringComparison.Ordinal);
        Assert.Contains("target is missing", errors[2], StringComparison.Ordinal);
        Assert.Contains("target is missing", errors[3], StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: kaput", errors[4], StringComparison.Ordinal);
        Assert.Contains("listener broke", errors[5], StringComparison.Ordinal);
    }

    [Fact]
    public void A_destroyed_target_is_reported_and_a_remapped_target_gets_the_calls()
    {
        var tree = new Tree();
        var list = new EventList { Entries = [Entry("Panel/Target", "Recorder", "SetCount", EventArgument.Of(1))] };
        list.Bind(tree.Root);
        var errors = new List<string>();
        list.Invoke(errors.Add);

        // What instantiation does: the copy's entry points at the copy's behaviour.
        var copy = new Tree();
        list.Entries[0].Target = copy.Recorder;
        list.Entries[0].TargetNode = copy.Target;
        // There is no second Bind: replacing the targets is enough for the next Invoke to reach
        // the copy, and the first tree gets no further call.
        list.Invoke(errors.Add);
        Assert.Equal(["int 1"], tree.Recorder.Calls);
        Assert.Equal(["int 1"], copy.Recorder.Calls);

        copy.Recorder.Destroy();
        list.Invoke(errors.Add);
        // The list is shared by all three runs, so a single error means the first two were clean.
        // The entry still refers to the destroyed component, yet it is treated as missing.
        Assert.Single(errors);
        Assert.Contains("target is missing", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Listeners_can_be_removed_even_while_the_list_runs()
    {
        var list = new EventList();
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        // Removes a listener that is still waiting its turn in the current run. That run calls it
        // anyway, and the removal takes effect from the next Invoke.
        list.AddListener(() => { calls.Add("first"); list.RemoveListener(second); });
        list.AddListener(second);

        list.Invoke();
        list.Invoke();

        Assert.Equal(["first", "second", "first"], calls);
        // Already removed, so the result is false rather than an exception.
        Assert.False(list.RemoveListener(second));
    }
}
