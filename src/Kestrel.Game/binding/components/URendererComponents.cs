using Kestrel.Platform.Rendering;

namespace Modules.URenderer;

/// <summary>The object's line renderer.</summary>
public struct LineRendererComponent
{
    public PolylineRenderer? LineRenderer;
}

/// <summary>The object became visible to a camera; never removed.</summary>
public struct BecomeVisibleSignal;

/// <summary>The object stopped being visible to every camera; never removed.</summary>
public struct BecomeInvisibleSignal;
