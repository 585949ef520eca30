using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>Which way a slider's fill grows as its value rises.</summary>
public enum UiFillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A progress bar: the rectangle is drawn in <see cref="UiGraphic.Color"/> (the track) and the part
/// <see cref="Value"/> of it in <see cref="FillColor"/>.
/// </summary>
public sealed class UiSlider : UiGraphic
{
    private float _value;

    public UiSlider() => Color = new Color(0f, 0f, 0f, 0.25f);

    /// <summary>Progress from 0 to 1; values outside are clamped, a non-number counts as 0.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Color FillColor { get; set; } = Color.White;

    public UiFillDirection Direction { get; set; }

    /// <summary>Corner radius of track and fill in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The filled part of <paramref name="rect"/> for the current value.</summary>
    public PixelRect FillRect(in PixelRect rect) => Direction switch
    {
        UiFillDirection.RightToLeft => new PixelRect(rect.X + rect.Width * (1f - _value), rect.Y, rect.Width * _value, rect.Height),
        UiFillDirection.BottomToTop => new PixelRect(rect.X, rect.Y, rect.Width, rect.Height * _value),
        UiFillDirection.TopToBottom => new PixelRect(rect.X, rect.Y + rect.Height * (1f - _value), rect.Width, rect.Height * _value),
        _ => new PixelRect(rect.X, rect.Y, rect.Width * _value, rect.Height),
    };
}
