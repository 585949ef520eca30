using Kestrel.Ecs;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>
/// Consumes screen requests: shows the requested screen of a layer and hides the layer's other active screen.
/// Every screen of the collection is built and set aside, switched off, on the system's first run (in the
/// start-up scene's loading frames), so that showing one in play only switches it on; a set-aside screen gets
/// its record and its first show and hide events only when first asked for. Every request is destroyed and
/// produces one redraw.
/// </summary>
public sealed class ScreenSwitchSystem : IRunSystem
{
    /// <summary>The request ID that hides the layer's active screen and shows nothing.</summary>
    public const int HideAllID = -100;

    // Set by the group's injection.
    private Filter<ShowScreenTag> _filter = null!;
    private Filter<UIScreen> _screens = null!;
    private World _world = null!;
    private Engine? _engine = null;

    private readonly ScreensCollection? _screensCollection;
    private readonly SceneNode? _screensRoot;
    private bool _screenFound;
    private bool _built;
    private Parked[] _parked = [];
    private int _parkedCount;

    public ScreenSwitchSystem(ScreensCollection? screensCollection, SceneNode? screensRoot)
    {
        _screensCollection = screensCollection;
        _screensRoot = screensRoot;
        _screenFound = false;
    }

    public void Run()
    {
        if (!_built) BuildAll();
        foreach (var r in _filter)
        {
            var requestEntity = _filter.GetEntity(r);
            var request = _filter.Get1(r);
            _screenFound = false;

            foreach (var s in _screens)
            {
                ref var screen = ref _screens.Get1(s);
                if (screen.Layer != request.Layer) continue;
                if (screen.ID == request.ID)
                {
                    screen.Active = true;
                    var screenEntity = _screens.GetEntity(s);
                    screen.Screen?.Show();
                    screenEntity.Get<ScreenUpdateTag>();
                    _screenFound = true;
                }
                else if (screen.Active)
                {
                    screen.Active = false;
                    screen.Screen?.Hide();
                }
            }

            if (!_screenFound && request.ID != HideAllID) CreateScreen(request);

            _world.NewEntity().Get<UIUpdate>();
            requestEntity.Destroy();
        }
    }

    // Builds every listed screen that has no record yet and sets it aside switched off, without its hide
    // chain or events: to the player and to listeners it does not exist until it is first shown. Only the
    // first entry of an ID on a layer is reachable, so later duplicates are left unbuilt.
    private void BuildAll()
    {
        _built = true;
        if (_screensCollection is null || (_screensRoot?.Engine ?? _engine) is null) return;
        var layers = _screensCollection.Layers;
        int entries = 0;
        foreach (var layer in layers) entries += layer?.Screens.Length ?? 0;
        _parked = new Parked[entries];
        for (int l = 0; l < layers.Length; l++)
        {
            if (layers[l] is not { } layer || FirstLayerOf(layer.LayerID) != l) continue;
            for (int i = 0; i < layer.Screens.Length; i++)
            {
                if (layer.Screens[i] is not { } entry || layer.GetScreen(entry.ID) != entry.Screen || Exists(entry.ID, layer.LayerID)) continue;
                if (Build(entry.ID, layer.LayerID, entry.Screen, out var entity) is not { } screen) continue;
                screen.Node.SetActive(false);
                _parked[_parkedCount++] = new Parked(entry.ID, layer.LayerID, entity, screen);
            }
        }
    }

    // Takes the screen set aside for the ID on the layer out of the store; false when there is none.
    private bool TakeParked(int id, int layer, out Parked parked)
    {
        for (int i = 0; i < _parkedCount; i++)
        {
            if (_parked[i].ID != id || _parked[i].Layer != layer) continue;
            parked = _parked[i];
            _parked[i] = _parked[--_parkedCount];
            _parked[_parkedCount] = default;
            return true;
        }
        parked = default;
        return false;
    }

    private int FirstLayerOf(int layerId)
    {
        var layers = _screensCollection!.Layers;
        for (int i = 0; i < layers.Length; i++)
            if (layers[i] is { } l && l.LayerID == layerId) return i;
        return -1;
    }

    private bool Exists(int id, int layer)
    {
        foreach (var s in _screens)
        {
            ref var screen = ref _screens.Get1(s);
            if (screen.ID == id && screen.Layer == layer) return true;
        }
        return false;
    }

    private void CreateScreen(ShowScreenTag request)
    {
        if (TakeParked(request.ID, request.Layer, out var parked))
        {
            parked.Screen.Node.SetActive(true);
            AddRecord(parked.Entity, request.ID, request.Layer, parked.Screen);
            Present(parked.Entity, parked.Screen);
            return;
        }

        var template = _screensCollection?.GetScreen(request.ID, request.Layer);
        if (template is null)
        {
            _engine?.Log.Error($"ScreenSwitchSystem: no screen with ID {request.ID} on layer {request.Layer} in the screens collection; the request is dropped.");
            return;
        }
        if (Build(request.ID, request.Layer, template, out var entity) is not { } screen) return;
        AddRecord(entity, request.ID, request.Layer, screen);
        Present(entity, screen);
    }

    private static void AddRecord(Entity entity, int id, int layer, ECSUIScreen screen)
    {
        ref var record = ref entity.Get<UIScreen>();
        record.ID = id;
        record.Layer = layer;
        record.Active = false;
        record.Screen = screen;
    }

    private static void Present(Entity entity, ECSUIScreen screen)
    {
        entity.Get<UIScreen>().Active = true;
        screen.Show();
        entity.Get<ScreenUpdateTag>();
    }

    // A screen built ahead, waiting for its first request.
    private readonly record struct Parked(int ID, int Layer, Entity Entity, ECSUIScreen Screen);

    // A screen made from its template and initialised on a new entity (no record yet); null (logged) when it cannot be made.
    private ECSUIScreen? Build(int id, int layer, NodeTemplate? template, out Entity entity)
    {
        entity = default;
        var engine = _screensRoot?.Engine ?? _engine;
        if (template is null || engine is null)
        {
            _engine?.Log.Error(template is null
                ? $"ScreenSwitchSystem: screen {id} of layer {layer} has no template; it is not built."
                : $"ScreenSwitchSystem: no engine to create screen {id} of layer {layer}; the request is dropped.");
            return null;
        }

        var node = engine.Instantiate(template, _screensRoot);
        var component = node.GetComponent<ECSUIScreen>();
        if (component is null)
        {
            engine.Log.Error($"ScreenSwitchSystem: the template '{template}' of screen {id} on layer {layer} has no ECSUIScreen on its root; the request is dropped.");
            node.Destroy();
            return null;
        }

        entity = _world.NewEntity();
        return component.Init(_world, entity, id, layer);
    }
}
