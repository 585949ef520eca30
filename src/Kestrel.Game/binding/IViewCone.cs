using Kestrel.Platform.Core;

namespace Modules.Kestrel.Shooting;

/// <summary>A gunner's drawn view cone, found among the gunner's child objects.</summary>
public interface IViewCone
{
    /// <summary>Length of the cone, world units.</summary>
    float ViewRadius { get; set; }

    /// <summary>Full opening of the cone, degrees.</summary>
    float ViewAngle { get; set; }

    /// <summary>The cone's object: shown while the gunner lives.</summary>
    SceneNode Node { get; }
}
