namespace Kestrel.Platform.Physics;

/// <summary>How a force added to a body turns into a change of its velocity.</summary>
public enum ForceMode
{
    /// <summary>Continuous force, mass-dependent, spread over the next step: Δv = F·dt/m.</summary>
    Force = 0,

    /// <summary>Instant impulse, mass-dependent: Δv = J/m at once.</summary>
    Impulse = 1,

    /// <summary>Instant velocity change, mass-independent: Δv = v at once.</summary>
    VelocityChange = 2,

    /// <summary>Continuous acceleration, mass-independent, spread over the next step: Δv = a·dt.</summary>
    Acceleration = 5,
}
