/*
 * Checks what happens when behaviour hooks, delayed calls and sequences throw. With
 * HookErrorHandler set, each fault goes to the handler along with its behaviour and the frame
 * continues; with none set, the exception reaches the caller. Faulty throws from every one of its
 * entry points, and Healthy sits on the same node to show that its neighbour's faults do not stop
 * it.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Core;

public sealed class HookErrorTests
{
    private sealed class Faulty : SceneBehaviour
    {
        public int Updates;

        protected internal override void OnCreated() => throw new InvalidOperationException("created");
        protected internal override void OnUpdate()
        {
            // Counted before the throw, so the total shows that a faulting behaviour keeps getting
            // updates.
            Updates++;
            throw new InvalidOperationException("update");
        }

        private void Later() => throw new InvalidOperationException("later");

        public IEnumerator<Wait> Broken()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("sequence");
        }
    }

    private sealed class Healthy : SceneBehaviour
    {
        public int Updates;

        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void With_a_handler_faults_are_reported_and_the_frame_goes_on()
    {
        var runner = new HeadlessRunner();
        var errors = new List<string>();
        // Must be set before Faulty is added, since its created hook throws inside AddComponent.
        runner.Engine.HookErrorHandler = (e, b) => errors.Add($"{b.GetType().Name}:{e.Message}");
        var node = runner.Engine.CreateNode("N");
        var faulty = node.AddComponent<Faulty>();
        var healthy = node.AddComponent<Healthy>();
        faulty.StartSequence(faulty.Broken());
        // The method is looked up by its name, so renaming Later means changing this string as
        // well.
        faulty.Invoke("Later", 0f);
        runner.Run(3);

        Assert.Equal(3, faulty.Updates);
        Assert.Equal(3, healthy.Updates);
        // The delayed call and the sequence both fault after the first update and before the
        // second, and neither repeats: the call runs once and the faulted sequence is dropped,
        // which leaves no active sequences.
        Assert.Equal(["Faulty:created", "Faulty:update", "Faulty:later", "Faulty:sequence", "Faulty:update", "Faulty:update"], errors);
        Assert.Equal(0, runner.Engine.Scheduler.ActiveSequenceCount);
    }

    [Fact]
    public void Without_a_handler_faults_propagate()
    {
        var engine = new Engine();
        Assert.Throws<InvalidOperationException>(() => engine.CreateNode("N").AddComponent<Faulty>());
    }
}
