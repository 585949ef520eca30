/*
 * Ties a label to its scene node and timing values; SetActive writes the label's Enabled and the
 * Active flag together, so switching through it keeps the two equal.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>One pooled floating text of a <see cref="KillMessagePanel"/>.</summary>
public sealed class TextMessageContainer
{
    public TextLabel TextComponent;
    public float LifeTimer;
    public float LifeDuration;
    public bool Active;
    public SceneNode Transform;
    public Vec3 direction;

    public TextMessageContainer(TextLabel text)
    {
        ArgumentNullException.ThrowIfNull(text);
        TextComponent = text;
        Transform = text.Node;
        LifeTimer = 0f;
        // LifeDuration and direction stay zero here, so they need values before use.
        SetActive(false);
    }

    public void SetActive(bool value)
    {
        TextComponent.Enabled = value;
        Active = value;
    }
}
