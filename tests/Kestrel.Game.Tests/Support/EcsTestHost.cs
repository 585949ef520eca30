using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// A headless engine with an <see cref="EcsStartup"/> whose single provider is built by the test: the
/// systems run inside the engine's frame exactly as in the game, with a fixed frame time.
/// </summary>
public sealed class EcsTestHost
{
    public EcsTestHost(Action<SystemGroup, SystemGroup, SystemGroup> build, float frameTime = 1f / 60f, EngineOptions? options = null)
    {
        Engine = new Engine(options ?? new EngineOptions { ContentRoot = "no-content", SynchronousAssets = true, LogToConsole = false });
        Runner = new HeadlessRunner(Engine, frameTime);
        var node = Engine.CreateNode("Ecs");
        node.SetActive(false);
        Startup = node.AddComponent<EcsStartup>();
        Startup._systemProviders = [new DelegateProvider(build)];
        node.SetActive(true);
    }

    /// <summary>Builds a host whose provider group holds <paramref name="systems"/> in order.</summary>
    public static EcsTestHost With(params ISystem[] systems) =>
        new((group, _, _) => { foreach (var s in systems) group.Add(s); });

    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    public EcsStartup Startup { get; }
    public World World => Startup.World ?? throw new InvalidOperationException("The world is not running.");
    public SystemGroup Systems => Startup.Systems ?? throw new InvalidOperationException("The systems are not running.");

    /// <summary>Runs <paramref name="frames"/> engine frames (each runs the systems once).</summary>
    public void Frame(int frames = 1) => Runner.Run(frames);

    private sealed class DelegateProvider(Action<SystemGroup, SystemGroup, SystemGroup> build) : ISystemsProvider
    {
        public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
        {
            var group = new SystemGroup(world, "test");
            build(group, endFrame, mainSystems);
            return group;
        }
    }
}
