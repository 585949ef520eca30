using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Modules.Utils;

/// <summary>
/// A detachable body part: a separate copy of the part with its own body and collider, inactive until the
/// part is torn off the intact body.
/// </summary>
public sealed class Limb : SceneBehaviour
{
    private const float TearPush = 500f;

    /// <summary>The part's collider on the intact body; a hit on it is a hit on this limb.</summary>
    public Collider? ParentCollider;

    /// <summary>A further collider of the intact body that counts as this limb when a stuck bullet tears it off.</summary>
    public Collider? ChildCollider;

    /// <summary>The ragdoll's root; a torn limb goes to the root's parent.</summary>
    public SceneNode? Root;

    /// <summary>The part's renderer on the intact body; hidden when torn off.</summary>
    public Renderer? ParentRenderer;

    public RigidBody? rBody;

    /// <summary>The limb's own collider; enabled when torn off.</summary>
    public Collider? selfCollider;

    public ParticleEmitter? bloodFx;

    public bool IsHead;

    private bool tearedOff;

    public bool TearedOff => tearedOff;

    public void TearOff()
    {
        if (tearedOff) return;
        if (ParentRenderer is not null) ParentRenderer.Enabled = false;
        if (ParentCollider is not null) ParentCollider.Enabled = false;
        Node.SetParent(Root?.Parent);
        if (rBody is not null)
        {
            rBody.IsKinematic = false;
            rBody.UseGravity = true;
        }
        if (selfCollider is not null) selfCollider.Enabled = true;
        Node.SetActive(true);
        Bleed();
        tearedOff = true;
    }

    /// <summary>Tears the limb off (once) and pushes it away from <paramref name="origin"/> (every call).</summary>
    public void TearOff(Vec3 origin)
    {
        TearOff();
        if (rBody is null) return;
        var away = Node.Position - origin;
        // A limb exactly at the origin has no direction to fly in.
        if (away.LengthSquared() <= 0f) return;
        // The push is an acceleration over one physics step. The limb's body has usually just been
        // activated and is not simulated yet, which would drop a continuous push; the same change of
        // velocity given at once survives that.
        float step = Engine?.Time.FixedDeltaTime ?? 1f / 60f;
        rBody.AddForceAtPosition(Vec3.Normalize(away) * (TearPush * step), origin, ForceMode.VelocityChange);
    }

    public void Bleed() => bloodFx?.Play();
}
