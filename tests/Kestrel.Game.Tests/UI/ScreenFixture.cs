/*
 * Gives the screen tests a running UI and the means to observe it. A test passes in a collection
 * built from Template and Collection, posts show requests, runs frames and then reads the screens
 * and counts. The probe group comes after the UI group in the provider list, so it sees what that
 * group left behind in the same frame. Inside the screens, ScreenProbe records events and
 * CountingSwitcher records chain steps.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.UI;

/// <summary>Counts its screen's show and hide events.</summary>
public sealed class ScreenProbe : AUIEntity
{
    public int Shows { get; private set; }
    public int Hides { get; private set; }
    /// <summary>
    /// Keeps the order of events, which the two counters lose: one show and one hide look the same
    /// in either order.
    /// </summary>
    public List<string> Journal { get; } = [];

    /// <summary>
    /// Events raised before this call are not counted, and the node must carry an ECSUIScreen as
    /// well.
    /// </summary>
    public override void Init(World world, Entity screen)
    {
        var ui = Node.GetComponent<ECSUIScreen>()!;
        ui._onShow.AddListener(() => { Shows++; Journal.Add("show"); });
        ui._onHide.AddListener(() => { Hides++; Journal.Add("hide"); });
    }
}

/// <summary>An instant step that counts how often it ran.</summary>
public sealed class CountingSwitcher : AScreenSwitcher
{
    public int Shows { get; private set; }
    public int Hides { get; private set; }

    /// <summary>
    /// Counted before the base call, so the number is already up when whatever that call sets off
    /// runs.
    /// </summary>
    public override void Show(int current)
    {
        Shows++;
        base.Show(current);
    }

    public override void Hide(int current)
    {
        Hides++;
        base.Hide(current);
    }
}

/// <summary>
/// A headless engine whose game scene has a UI root and the UI provider over a collection built by the test,
/// followed by a probe group that counts the redraw requests of each frame.
/// </summary>
internal sealed class ScreenFixture
{
    private readonly Probe _probe = new();

    public ScreenFixture(ScreensCollection collection)
    {
        // The collection is handed in ready-made, so the content root can name a folder that holds
        // nothing.
        Engine = new Engine(new EngineOptions { ContentRoot = "no-content", SynchronousAssets = true, LogToConsole = false });
        // At 60 frames a second, Frame(30) is half a second; the tests turn their times into frame
        // counts with this step.
        Runner = new HeadlessRunner(Engine, 1f / 60f);
        UiRoot = Engine.CreateNode("UI");
        var node = Engine.CreateNode("Ecs");
        // The node stays inactive while the fields are filled, so that startup begins at
        // SetActive(true) with its providers in place.
        node.SetActive(false);
        var provider = node.AddComponent<UICoreSystemsProvider>();
        provider._uiRoot = UiRoot;
        provider._screens = collection;
        Startup = node.AddComponent<EcsStartup>();
        Startup._systemProviders = [provider, new ProbeProvider(_probe)];
        node.SetActive(true);
    }

    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    public SceneNode UiRoot { get; }
    public EcsStartup Startup { get; }
    /// <summary>
    /// Comes from the startup component, so it can be used only once the node has been activated.
    /// </summary>
    public World World => Startup.World!;

    /// <summary>UIUpdate entities seen after the UI group in the last frame.</summary>
    public int LastUpdates => _probe.Updates;

    public int PendingRequests => _probe.Requests;

    /// <summary>
    /// Only creates the entity; the switch happens in the next Frame. Several calls before one
    /// frame are handled together.
    /// </summary>
    public void Request(int id, int layer = 0)
    {
        ref var tag = ref World.NewEntity().Get<ShowScreenTag>();
        tag.ID = id;
        tag.Layer = layer;
    }

    public void Frame(int frames = 1) => Runner.Run(frames);

    /// <summary>The created screens, in creation order.</summary>
    public List<UIScreen> Screens() => _probe.Screens();

    /// <summary>
    /// Throws when the screen was never created and also when it exists twice, so each lookup also
    /// checks that there is one instance.
    /// </summary>
    public UIScreen Screen(int id, int layer = 0) => Screens().Single(s => s.ID == id && s.Layer == layer);

    public static NodeTemplate Template(string name, Action<SceneNode, ECSUIScreen>? build = null)
    {
        var root = new SceneNode(name);
        var screen = root.AddComponent<ECSUIScreen>();
        var probe = root.AddComponent<ScreenProbe>();
        build?.Invoke(root, screen);
        // Appended after the build callback, so extensions set there are kept and the probe comes
        // last.
        screen._extensions = [.. screen._extensions, probe];
        return new NodeTemplate(root, name);
    }

    /// <summary>
    /// Entries with the same layer number end up in one layer: (0, 0), (0, 1) and (1, 0) give two
    /// layers, the first with two screens.
    /// </summary>
    public static ScreensCollection Collection(params (int Layer, int Id, NodeTemplate Template)[] entries) => new()
    {
        Layers = [.. entries.GroupBy(e => e.Layer).Select(g => new ScreenCollectionLayer
        {
            LayerID = g.Key,
            Screens = [.. g.Select(e => new ScreenIDEntry { ID = e.Id, Screen = e.Template })],
        })],
    };

    private sealed class Probe : IRunSystem
    {
        /// <summary>
        /// The filters are filled in by the ECS before the first Run, hence the null-forgiving
        /// start values.
        /// </summary>
        private Filter<UIUpdate> _updates = null!;
        private Filter<ShowScreenTag> _requests = null!;
        private Filter<UIScreen> _screens = null!;

        public int Updates { get; private set; }
        public int Requests { get; private set; }

        /// <summary>
        /// Stores the counts during the frame, because redraw requests live for one frame and would
        /// be gone when the test looks.
        /// </summary>
        public void Run()
        {
            Updates = _updates.GetEntitiesCount();
            Requests = _requests.GetEntitiesCount();
        }

        /// <summary>
        /// Reads the filter at the time of the call, unlike the counts, which date from the last
        /// Run.
        /// </summary>
        public List<UIScreen> Screens()
        {
            var list = new List<UIScreen>();
            for (int i = 0; i < _screens.GetEntitiesCount(); i++) list.Add(_screens.Get1(i));
            return list;
        }
    }

    private sealed class ProbeProvider(Probe probe) : ISystemsProvider
    {
        public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems) =>
            new SystemGroup(world, "probe").Add(probe);
    }
}
