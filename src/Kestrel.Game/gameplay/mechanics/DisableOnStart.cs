using Kestrel.Platform.Core;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Deactivates its object on its first frame: authored visible for placing, hidden in play.</summary>
public sealed class DisableOnStart : SceneBehaviour
{
    protected override void OnFirstFrame() => Node.SetActive(false);
}
