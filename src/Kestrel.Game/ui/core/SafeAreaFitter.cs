using Kestrel.Ecs;
using Kestrel.Platform.UI;

namespace UICoreECS;

/// <summary>Fits its panel's rectangle to the window's safe area; the layout keeps it fitted.</summary>
public sealed class SafeAreaFitter : AUIEntity
{
    public override void Init(World world, Entity screen)
    {
        if (Node.GetComponent<UiRect>() is null) Node.AddComponent<UiRect>();
        if (Node.GetComponent<UiSafeArea>() is null) Node.AddComponent<UiSafeArea>();
    }
}
