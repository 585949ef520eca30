namespace Kestrel.Platform.Core;

/// <summary>
/// A behaviour that may be reused by a <see cref="NodePool"/>. A pooled tree is only handed out again when
/// every behaviour on it can be reset: the engine's own drawing and sound behaviours can, others opt in here.
/// </summary>
public interface IReusableBehaviour
{
    /// <summary>
    /// Called when the tree is rented again, after the engine put back the nodes' placement, active flags and
    /// the behaviours' enabled flags, before the enabled and first-frame hooks run (the created hook does not
    /// run again). Put back every run-time field a fresh copy would not have.
    /// <paramref name="prototype"/> is this behaviour's counterpart on the template, when there is one.
    /// </summary>
    void ResetForReuse(SceneBehaviour? prototype);
}
