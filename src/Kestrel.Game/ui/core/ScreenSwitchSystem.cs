using Kestrel.Ecs;
using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>
/// Consumes screen requests: shows the requested screen of a layer (creating it from its template the first
/// time) and hides the layer's other active screen. Every request is destroyed and produces one redraw.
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

    public ScreenSwitchSystem(ScreensCollection? screensCollection, SceneNode? screensRoot)
    {
        _screensCollection = screensCollection;
        _screensRoot = screensRoot;
        _screenFound = false;
    }

    public void Run()
    {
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

    private void CreateScreen(ShowScreenTag request)
    {
        var template = _screensCollection?.GetScreen(request.ID, request.Layer);
        var engine = _screensRoot?.Engine ?? _engine;
        if (template is null || engine is null)
        {
            _engine?.Log.Error(template is null
                ? $"ScreenSwitchSystem: no screen with ID {request.ID} on layer {request.Layer} in the screens collection; the request is dropped."
                : $"ScreenSwitchSystem: no engine to create screen {request.ID} of layer {request.Layer}; the request is dropped.");
            return;
        }

        var node = engine.Instantiate(template, _screensRoot);
        var component = node.GetComponent<ECSUIScreen>();
        if (component is null)
        {
            engine.Log.Error($"ScreenSwitchSystem: the template '{template}' of screen {request.ID} on layer {request.Layer} has no ECSUIScreen on its root; the request is dropped.");
            node.Destroy();
            return;
        }

        var entity = _world.NewEntity();
        var screen = component.Init(_world, entity, request.ID, request.Layer);
        ref var record = ref entity.Get<UIScreen>();
        record.ID = request.ID;
        record.Layer = request.Layer;
        record.Active = true;
        record.Screen = screen;
        screen.Show();
        entity.Get<ScreenUpdateTag>();
    }
}
