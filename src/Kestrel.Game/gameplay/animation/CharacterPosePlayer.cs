using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Modules.Kestrel.Animations;

/// <summary>
/// Poses a character built from primitive parts from its <see cref="AnimationController"/>'s parameters,
/// once per frame after the timed sequences: idle breathing, walk ("WalkSpeed" &gt; 0), aim ("aim"),
/// shot recoil ("shoot" or "DoShot"), dance ("dance"), sad ("sad" or "Sad"), hostage ("isHostage") and
/// attack lunge ("Attack"); "RandomFloat" shifts the cycles' phase and "RandomSpeed" their pace. Poses
/// blend over <see cref="BlendTime"/>. While the controller is disabled (a ragdoll) nothing is written.
/// </summary>
/// <remarks>
/// Each part is posed as its rest local rotation (taken on the first frame) turned by the pose's angles
/// about the part's own axes, which are expected to follow the character's: +x its right, +y up, +z
/// forward, limbs hanging along −y. Any part may be missing. While "aim" is set the spine's rotation is
/// left to the aiming code; when aiming ends the spine blends back from wherever it was left. The
/// parameters read here are declared on the controller when the pose player is created, so content
/// need not list them.
/// </remarks>
public sealed partial class CharacterPosePlayer : SceneBehaviour, ILateAnimated
{
    internal const int PartCount = 11;

    [NotCloned]
    private PoseRuntime? _runtime;

    /// <summary>The controller read; when unset, the first one on the node, its children or its ancestors.</summary>
    public AnimationController? Controller { get; set; }

    public SceneNode? Hips { get; set; }
    public SceneNode? Spine { get; set; }
    public SceneNode? Head { get; set; }
    public SceneNode? UpperArmL { get; set; }
    public SceneNode? UpperArmR { get; set; }
    public SceneNode? LowerArmL { get; set; }
    public SceneNode? LowerArmR { get; set; }
    public SceneNode? UpperLegL { get; set; }
    public SceneNode? UpperLegR { get; set; }
    public SceneNode? LowerLegL { get; set; }
    public SceneNode? LowerLegR { get; set; }

    /// <summary>Seconds to blend from one pose into another.</summary>
    public float BlendTime { get; set; } = 0.15f;

    /// <summary>Breaths per second at "RandomSpeed" 1.</summary>
    public float BreathRate { get; set; } = 0.3f;

    /// <summary>Walk cycles (two steps) per second.</summary>
    public float WalkCycleRate { get; set; } = 1.2f;

    /// <summary>Dance sways per second at "RandomSpeed" 1.</summary>
    public float DanceRate { get; set; } = 1f;

    /// <summary>How far the hips sink when kneeling as a hostage, in the hips' parent units.</summary>
    public float KneelDrop { get; set; } = 0.4f;

    /// <summary>Seconds of the shot recoil.</summary>
    public float RecoilTime { get; set; } = 0.1f;

    /// <summary>Seconds of the attack lunge.</summary>
    public float AttackTime { get; set; } = 0.4f;

    protected override void OnCreated() => Bind();

    protected override void OnEnabled()
    {
        var r = Runtime;
        if (r.Registered || Engine is not { } engine) return;
        r.Registered = true;
        engine.Animation.Register(this);
    }

    protected override void OnFirstFrame() => Capture(Runtime);

    void ILateAnimated.AnimateLate(float deltaTime, float unscaledDeltaTime) => Pose(deltaTime, unscaledDeltaTime);

    /// <summary>One frame of posing (the animation module's late pass).</summary>
    internal void Pose(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActiveAndEnabled) return;
        var r = Runtime;
        var controller = Bind();
        if (controller is null)
        {
            if (!r.WarnedUnbound) Engine?.Log.Warning($"Pose player on '{Node.Path}' has no animation controller; the character is not posed.");
            r.WarnedUnbound = true;
            return;
        }
        if (!controller.IsActiveAndEnabled) return;
        if (!r.Captured) Capture(r);
        float dt = controller.UseUnscaledTime ? unscaledDeltaTime : deltaTime;
        Evaluate(r, controller, dt);
        Apply(r);
    }

    /// <summary>The controller to read, looked up again while none is found (it may be added after this behaviour).</summary>
    private AnimationController? Bind()
    {
        var r = Runtime;
        if (r.Controller is { } bound && (Controller is null || ReferenceEquals(Controller, bound))) return bound;
        var c = Controller ?? Node.GetComponent<AnimationController>() ?? Node.GetComponentInChildren<AnimationController>(includeInactive: true) ?? Node.GetComponentInParent<AnimationController>();
        if (c is null) return null;
        PoseParameters.DeclareOn(c);
        r.Controller = c;
        return c;
    }

    private void Capture(PoseRuntime r)
    {
        if (r.Captured) return;
        r.Captured = true;
        var parts = r.Parts;
        parts[(int)PosePart.Hips] = Hips;
        parts[(int)PosePart.Spine] = Spine;
        parts[(int)PosePart.Head] = Head;
        parts[(int)PosePart.UpperArmL] = UpperArmL;
        parts[(int)PosePart.UpperArmR] = UpperArmR;
        parts[(int)PosePart.LowerArmL] = LowerArmL;
        parts[(int)PosePart.LowerArmR] = LowerArmR;
        parts[(int)PosePart.UpperLegL] = UpperLegL;
        parts[(int)PosePart.UpperLegR] = UpperLegR;
        parts[(int)PosePart.LowerLegL] = LowerLegL;
        parts[(int)PosePart.LowerLegR] = LowerLegR;
        for (int i = 0; i < PartCount; i++)
            r.Rest[i] = parts[i]?.LocalRotation ?? Quat.Identity;
        if (Hips is not null) r.HipsRestPosition = Hips.LocalPosition;
        if (Spine is not null) r.SpineRestScale = Spine.LocalScale;
    }

    private void Apply(PoseRuntime r)
    {
        var parts = r.Parts;
        for (int i = 0; i < PartCount; i++)
        {
            var part = parts[i];
            if (part is null || !part.IsAlive) continue;
            if (i == (int)PosePart.Spine)
            {
                part.LocalScale = r.SpineRestScale * r.SpineScale;
                if (r.AimHeld) continue;
                var q = r.Rest[i] * MathX.Euler(r.Offsets[i]);
                if (r.SpineHandoff < 1f) q = Quat.Slerp(r.SpineHandoffFrom, q, r.SpineHandoff);
                part.LocalRotation = q;
                continue;
            }
            part.LocalRotation = r.Rest[i] * MathX.Euler(r.Offsets[i]);
            if (i == (int)PosePart.Hips) part.LocalPosition = r.HipsRestPosition + r.HipsOffset;
        }
    }

    /// <summary>Rest pose and blend state, rebuilt for a field-by-field copy of this behaviour.</summary>
    private PoseRuntime Runtime => _runtime is { } r && ReferenceEquals(r.Owner, this) ? r : _runtime = new PoseRuntime(this);
}
