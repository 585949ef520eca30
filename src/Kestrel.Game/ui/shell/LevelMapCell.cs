using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;
using UICoreECS;

namespace Modules.Kestrel.UI.Shell;

/// <summary>
/// One level on the level map: its number, a lock while it is out of reach, its best stars once passed. A tap
/// asks the map to play the level the cell shows; a locked cell does not take the click.
/// </summary>
public sealed class LevelMapCell : WordEventButton
{
    public TextLabel? _number;
    public UiImage? _face;
    public SceneNode? _lock;
    public SceneNode? _starRow;

    /// <summary>The filled star of each slot, left to right.</summary>
    public SceneNode?[] _stars = [];

    /// <summary>Shown only on the next level: its highlight and play mark.</summary>
    public SceneNode?[] _nextMarks = [];

    [NotCloned] private LevelMapPanel? _panel;
    [NotCloned] private int _slot;

    /// <summary>What the cell shows now.</summary>
    [field: NotCloned]
    public LevelCellState State { get; private set; } = LevelCellState.Locked;

    public override void Do() => _panel?.Play(_slot);

    /// <summary>Makes this the cell in grid slot <paramref name="slot"/> of <paramref name="panel"/>.</summary>
    internal void Bind(LevelMapPanel panel, int slot)
    {
        _panel = panel;
        _slot = slot;
    }

    /// <summary>Shows level number <paramref name="number"/> in <paramref name="state"/> with <paramref name="stars"/> won.</summary>
    internal void Show(string number, LevelCellState state, int stars, Color face)
    {
        State = state;
        if (_number is not null) _number.Text = number;
        if (_face is not null) _face.Color = face;
        if (_button is { } button) button.Interactable = state != LevelCellState.Locked;
        _lock?.SetActive(state == LevelCellState.Locked);
        for (int i = 0; i < _nextMarks.Length; i++) _nextMarks[i]?.SetActive(state == LevelCellState.Next);
        _starRow?.SetActive(state == LevelCellState.Done);
        for (int i = 0; i < _stars.Length; i++) _stars[i]?.SetActive(i < stars);
    }
}
