using Kestrel.Ecs;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace UICoreECS;

/// <summary>
/// The root component of a full-screen UI panel. Showing and hiding run its authored switcher chains; a timed
/// switcher holds the screen's lock while it runs, so a new show or hide cuts it short.
/// </summary>
public class ECSUIScreen : SceneBehaviour
{
    /// <summary>Screen ID within its layer; overwritten by <see cref="Init"/>.</summary>
    public int ID;

    /// <summary>Layer ID; overwritten by <see cref="Init"/>.</summary>
    public int Layer;

    public AUIEntity?[] _extensions = [];
    public List<AScreenSwitcher?> _showSwitchersChain = [];
    public List<AScreenSwitcher?> _hideSwitchersChain = [];
    public EventList _onShow = new();
    public EventList _onHide = new();

    [NotCloned] private AScreenSwitcher? _lock;
    [NotCloned] private World? _world;

    /// <summary>The timed switcher currently running on this screen, if any.</summary>
    public AScreenSwitcher? LockHolder => _lock;

    /// <summary>The world given by <see cref="Init"/>; null before.</summary>
    public World? World => _world;

    protected override void OnCreated()
    {
        _onShow.Owner ??= this;
        _onHide.Owner ??= this;
    }

    public virtual ECSUIScreen Init(World world, Entity entity, int id, int layer)
    {
        ArgumentNullException.ThrowIfNull(world);
        DropEmptySteps(_showSwitchersChain, "_showSwitchersChain");
        DropEmptySteps(_hideSwitchersChain, "_hideSwitchersChain");
        for (int i = 0; i < _showSwitchersChain.Count; i++) _showSwitchersChain[i]!.Init(this);
        for (int i = 0; i < _hideSwitchersChain.Count; i++) _hideSwitchersChain[i]!.Init(this);

        _world = world;
        ID = id;
        Layer = layer;

        var rect = Node.GetComponent<UiRect>() ?? Node.AddComponent<UiRect>();
        rect.StretchOverParent();

        BindEvents(_onShow, "_onShow");
        BindEvents(_onHide, "_onHide");

        for (int i = 0; i < _extensions.Length; i++)
        {
            var extension = _extensions[i];
            if (extension is null)
            {
                Engine?.Log.Error($"{Describe()}: _extensions[{i}] is empty; it is skipped.");
                continue;
            }
            extension.Init(world, entity);
        }
        return this;
    }

    public virtual void Show()
    {
        Enable();
        _onShow.Invoke();
    }

    public virtual void Hide()
    {
        _onHide.Invoke();
        Disable();
    }

    /// <summary>Requests this screen on its own layer (for authored callbacks); nothing before <see cref="Init"/>.</summary>
    public void ShowSelf()
    {
        if (_world is null) return;
        ref var request = ref _world.NewEntity().Get<ShowScreenTag>();
        request.ID = ID;
        request.Layer = Layer;
    }

    /// <summary>Stops the switcher holding the lock, if any, and gives the lock to <paramref name="switcher"/>.</summary>
    public void LockSwithcer(AScreenSwitcher switcher)
    {
        _lock?.StopChain();
        _lock = switcher;
    }

    /// <summary>Frees the lock, stopping its holder first when <paramref name="checkLock"/> is set.</summary>
    public void UnlockSwithcer(bool checkLock)
    {
        var holder = _lock;
        _lock = null;
        if (checkLock) holder?.StopChain();
    }

    /// <summary>The switcher after position <paramref name="current"/>, or null at the end of the chain.</summary>
    public AScreenSwitcher? Next(List<AScreenSwitcher?> chain, int current)
    {
        int next = current + 1;
        return next < 0 || next >= chain.Count ? null : chain[next];
    }

    private void Enable()
    {
        UnlockSwithcer(true);
        if (_showSwitchersChain.Count == 0) Node.SetActive(true);
        else _showSwitchersChain[0]!.Show(0);
    }

    private void Disable()
    {
        UnlockSwithcer(true);
        if (_hideSwitchersChain.Count > 0) _hideSwitchersChain[0]!.Hide(0);
        else if (_showSwitchersChain.Count > 0) _showSwitchersChain[0]!.Hide(0);
        else Node.SetActive(false);
    }

    private void DropEmptySteps(List<AScreenSwitcher?> chain, string field)
    {
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (chain[i] is not null) continue;
            Engine?.Log.Error($"{Describe()}: {field}[{i}] is empty; the step is left out of the chain.");
            chain.RemoveAt(i);
        }
    }

    private void BindEvents(EventList list, string field)
    {
        if (list.Entries.Count == 0) return;
        var problems = list.Bind(Node, this);
        for (int i = 0; i < problems.Count; i++) Engine?.Log.Warning($"{Describe()}: {field} {problems[i]}");
    }

    private string Describe() => $"ECSUIScreen on '{Node?.Path}'";
}
