using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrel.Platform.Physics;

// The physics library keeps some scratch per thread, made the first time that thread needs it: the solver of
// the deep-contact test (~38 KB), the island search's queues and lists, the tree walk's stack. A warm-up game
// on another thread makes only its own, so the game's thread would meet them in a step of play; they are made
// here, on the thread that steps the world, while its first level loads.
public sealed partial class PhysicsWorld
{
    private const int ThreadScratch = 256;

    [ThreadStatic] private static bool _threadStoresMade;

    private static readonly FieldInfo[] ThreadScratchFields = ScratchFields("Jitter2.Collision.IslandHelper", "Jitter2.Collision.DynamicTree");

    private static void MakeThreadStores()
    {
        if (_threadStoresMade) return;
        _threadStoresMade = true;
        var box = new BoxShape(1f);
        var turn = JQuaternion.Identity;
        var offset = new JVector(0.5f, 0f, 0f);
        NarrowPhase.MprEpa(box, box, turn, offset, out _, out _, out _, out _);
        foreach (var field in ThreadScratchFields)
        {
            // A per-thread field written through reflection is this thread's; one made already is kept.
            if (field.GetValue(null) is not null) continue;
            object? store = Activator.CreateInstance(field.FieldType, ThreadScratch);
            field.SetValue(null, store);
        }
    }

    // Lists, queues and stacks the library keeps per thread; a field a library update renames is left alone.
    private static FieldInfo[] ScratchFields(params string[] typeNames)
    {
        var fields = new List<FieldInfo>();
        foreach (string name in typeNames)
        {
            if (typeof(RigidBody).Assembly.GetType(name) is not { } type) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (field.IsDefined(typeof(ThreadStaticAttribute)) && field.FieldType.IsGenericType && field.FieldType.GetConstructor([typeof(int)]) is not null)
                    fields.Add(field);
        }
        return [.. fields];
    }
}
