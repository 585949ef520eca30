#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>One authored look of the princess: accessories to show and a body material.</summary>
public sealed class AccessoriesVariant
{
}
