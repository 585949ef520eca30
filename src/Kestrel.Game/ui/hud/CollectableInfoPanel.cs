/*
 * Puts itself on the screen entity's component at Init, then writes a count to the label whenever
 * it differs from num.
 */
using System.Globalization;
using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>Shows the collectables count; the text changes only when the count does.</summary>
public sealed class CollectableInfoPanel : AUIEntity
{
    public TextLabel? textLabel;
    /// <summary>
    /// Starts at 0, so a first count of 0 leaves the label's authored text as it is.
    /// </summary>
    [NotCloned] public int num;

    public override void Init(World world, Entity screen) => screen.Get<CollectableInfoPanelComponent>().View = this;

    public void UpdateNumText(int collected)
    {
        if (collected == num) return;
        if (textLabel is not null) textLabel.Text = collected.ToString(CultureInfo.InvariantCulture);
        num = collected;
    }
}
