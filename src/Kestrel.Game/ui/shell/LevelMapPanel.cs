using Kestrel.Ecs;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
using Kestrel.Platform.UI;
using Modules.EventGroup;
using Modules.LevelSpawner;
using Modules.Utils.StageComponents;
using UICoreECS;

namespace Modules.Kestrel.UI.Shell;

/// <summary>
/// The level map: every level of the list in pages of the grid's cells, the passed ones with their best
/// stars, the newest one reached highlighted, the rest locked. It opens on the page of the newest level;
/// a tap on an open cell plays that level. Number and page texts and the stars' prefs keys are made when
/// the screen is built; nothing of the map runs per frame.
/// </summary>
public sealed class LevelMapPanel : AUIEntity
{
    public LevelsCollection? _levels;

    /// <summary>Holds the cells as children, in reading order; their count is the page size.</summary>
    public SceneNode? _grid;

    public int _columns = 5;

    /// <summary>Reference pixels from one cell's centre to the next, across and down.</summary>
    public Vec2 _cellStep = new(200f, 150f);

    public TextLabel? _pageLabel;
    public SceneNode? _previousPage;
    public SceneNode? _nextPage;
    public DetachedSound? _clickSound;

    public Color _doneColor = Color.White;
    public Color _nextColor = Color.White;
    public Color _lockedColor = Color.White;

    [NotCloned] private World? _world;
    [NotCloned] private LevelMapCell[] _cells = [];
    [NotCloned] private string[] _numbers = [];
    [NotCloned] private string[] _starKeys = [];
    [NotCloned] private string[] _pageTexts = [];
    [NotCloned] private int _page;

    /// <summary>The page shown, 0-based.</summary>
    public int Page => _page;

    public int PageCount => _cells.Length == 0 ? 0 : Math.Max(1, (LevelCount + _cells.Length - 1) / _cells.Length);

    private int LevelCount => _levels?.Levels.Count ?? 0;

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        if (_levels is null) Engine?.Log.Error($"LevelMapPanel on '{Node.Path}' has no _levels; the map stays empty.");
        FindCells();
        for (int i = 0; i < _cells.Length; i++)
        {
            _cells[i].Init(world, screen);
            _cells[i].Bind(this, i);
            Place(_cells[i], i);
        }
        MakeTexts();
    }

    /// <summary>Shows the page of the newest level reached; bound to the screen's show event.</summary>
    public void Refresh()
    {
        if (_cells.Length == 0 || Engine is not { } engine) return;
        int newest = Math.Min(ProgressionInfo.Reached(engine.Prefs), Math.Max(0, LevelCount - 1));
        ShowPage(newest / _cells.Length);
    }

    public void Turn(int step) => ShowPage(_page + step);

    public void ShowPage(int page)
    {
        if (Engine is not { } engine) return;
        _page = Math.Clamp(page, 0, Math.Max(0, PageCount - 1));
        var prefs = engine.Prefs;
        int reached = ProgressionInfo.Reached(prefs);
        for (int slot = 0; slot < _cells.Length; slot++)
        {
            var cell = _cells[slot];
            int level = _page * _cells.Length + slot;
            cell.Node.SetActive(level < _numbers.Length);
            if (level >= _numbers.Length) continue;
            var state = StateOf(level, reached);
            cell.Show(_numbers[level], state, state == LevelCellState.Done ? LevelStars.Best(prefs, _starKeys[level]) : 0, ColorOf(state));
        }
        bool paged = PageCount > 1;
        _previousPage?.SetActive(paged && _page > 0);
        _nextPage?.SetActive(paged && _page < PageCount - 1);
        if (_pageLabel is not null)
        {
            _pageLabel.Node.SetActive(paged);
            if (_page < _pageTexts.Length) _pageLabel.Text = _pageTexts[_page];
        }
    }

    /// <summary>The state of level index <paramref name="level"/> when the newest level reached is <paramref name="reached"/>.</summary>
    public static LevelCellState StateOf(int level, int reached) =>
        level < reached ? LevelCellState.Done : level == reached ? LevelCellState.Next : LevelCellState.Locked;

    /// <summary>Plays the level of grid slot <paramref name="slot"/> on the page shown, unless it is locked.</summary>
    public void Play(int slot)
    {
        if (_world is not { IsAlive: true } world || Engine is not { } engine) return;
        int level = _page * _cells.Length + slot;
        if (slot < 0 || slot >= _cells.Length || level >= LevelCount) return;
        if (StateOf(level, ProgressionInfo.Reached(engine.Prefs)) == LevelCellState.Locked) return;
        _clickSound?.Play();
        ProgressionInfo.CurrentLevel = level;
        GamePause.Show(world, OverlayScreens.None);
        StateFactory.CreateState<NextLevelState>(world);
    }

    private Color ColorOf(LevelCellState state) => state switch
    {
        LevelCellState.Done => _doneColor,
        LevelCellState.Next => _nextColor,
        _ => _lockedColor,
    };

    private void FindCells()
    {
        if (_grid is null)
        {
            Engine?.Log.Error($"LevelMapPanel on '{Node.Path}' has no _grid; the map has no cells.");
            return;
        }
        var cells = new List<LevelMapCell>(_grid.ChildCount);
        for (int i = 0; i < _grid.ChildCount; i++)
            if (_grid.GetChild(i).GetComponent<LevelMapCell>() is { } cell) cells.Add(cell);
        _cells = [.. cells];
    }

    // Rows fill left to right, centred on the grid.
    private void Place(LevelMapCell cell, int slot)
    {
        if (cell.Node.GetComponent<UiRect>() is not { } rect) return;
        int columns = Math.Max(1, _columns);
        int rows = (_cells.Length + columns - 1) / columns;
        int column = slot % columns, row = slot / columns;
        rect.AnchoredPosition = new Vec2((column - (columns - 1) * 0.5f) * _cellStep.X, ((rows - 1) * 0.5f - row) * _cellStep.Y);
    }

    private void MakeTexts()
    {
        int n = LevelCount;
        _numbers = new string[n];
        _starKeys = new string[n];
        for (int i = 0; i < n; i++)
        {
            _numbers[i] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _starKeys[i] = LevelStars.KeyOf(_levels!.Levels[i]);
        }
        _pageTexts = new string[PageCount];
        for (int i = 0; i < _pageTexts.Length; i++) _pageTexts[i] = $"Page {i + 1} / {_pageTexts.Length}";
    }
}
