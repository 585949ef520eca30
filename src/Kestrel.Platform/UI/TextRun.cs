using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// A piece of a label's visible text drawn in one colour. <see cref="HasColor"/> is false for text outside
/// any colour tag, which takes the label's colour.
/// </summary>
public readonly record struct TextRun(string Text, bool HasColor, Color Color)
{
    /// <summary>The colour to draw with: the tag's colour with its alpha multiplied by the label's, or the label's colour.</summary>
    public Color Resolve(Color labelColor) => HasColor ? Color with { A = Color.A * labelColor.A } : labelColor;
}
