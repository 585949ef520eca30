/*
 * NewText replaces the label's text and restores full alpha, and OnUpdate lowers that alpha evenly
 * to zero. The alpha is itself the timer: currentTextLifetime only sets the rate and is not
 * counted down.
 */
using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>Shows one kill-feed text at a time, fading it out over its lifetime in real time.</summary>
public sealed class KillInfoPanel : AUIEntity
{
    public TextLabel? Text;
    [NotCloned] public float currentTextLifetime;

    public override void Init(World world, Entity screen)
    {
        if (Text is not null) Text.Text = "";
        screen.Get<KillInfoPanelComponent>().View = this;
    }

    public void NewText(string str, float lifetime)
    {
        currentTextLifetime = lifetime;
        if (Text is null) return;
        Text.Text = str;
        var c = Text.Color;
        Text.Color = c with { A = 1f };
    }

    protected override void OnUpdate()
    {
        // A lifetime of zero or less leaves the text fully opaque and keeps the division below
        // from meeting zero.
        if (Text is null || currentTextLifetime <= 0f || Engine is null) return;
        var c = Text.Color;
        if (c.A <= 0f) return;
        Text.Color = c with { A = MathF.Max(0f, c.A - Engine.Time.UnscaledDeltaTime / currentTextLifetime) };
    }
}
