/*
 * Computes a character's pose for one frame as angle offsets per body part, kept in its
 * PoseRuntime. Evaluate reads the animator parameters, advances the clocks, shifts the weights of
 * the base poses towards the one that is wanted and sums the weighted poses into Offsets. Aim,
 * recoil, attack and breathing are then layered on top in that order, and the spine's return from
 * aiming is tracked last. The pose builders share one scratch array, so each result has to be
 * added before the next pose is built.
 */
using Kestrel.Platform.Animation;
namespace Modules.Kestrel.Animations;

public sealed partial class CharacterPosePlayer
{
    // Angle signs in a part's own axes: a hanging limb swings forward with −x, a head or spine bends
    // forward with +x, a knee bends with +x; a left arm goes outward with −z, a right arm with +z.
    internal const float WalkSwing = 25f;
    internal const float SadHeadDown = 30f;
    internal const float AimArmRaise = 90f;
    internal const float RecoilKick = 15f;

    /// <summary>
    /// The enum values serve directly as indexes into the offset and scratch arrays, so those
    /// arrays must follow the order of PosePart.
    /// </summary>
    private const int HipsI = (int)PosePart.Hips, SpineI = (int)PosePart.Spine, HeadI = (int)PosePart.Head;
    private const int UpperArmLI = (int)PosePart.UpperArmL, UpperArmRI = (int)PosePart.UpperArmR;
    private const int LowerArmLI = (int)PosePart.LowerArmL, LowerArmRI = (int)PosePart.LowerArmR;
    private const int UpperLegLI = (int)PosePart.UpperLegL, UpperLegRI = (int)PosePart.UpperLegR;
    private const int LowerLegLI = (int)PosePart.LowerLegL, LowerLegRI = (int)PosePart.LowerLegR;

    /// <summary>
    /// Meant to run once per frame for each character: it consumes triggers and advances timers, so
    /// a second call would speed up the motion.
    /// </summary>
    private void Evaluate(PoseRuntime r, AnimationController c, float dt)
    {
        float walkSpeed = c.GetFloat(PoseParameters.WalkSpeed);
        bool aim = c.GetBool(PoseParameters.Aim);
        bool dance = c.GetBool(PoseParameters.Dance);
        bool sad = c.GetBool(PoseParameters.Sad) || c.GetBool(PoseParameters.SadCapital);
        bool hostage = c.GetBool(PoseParameters.IsHostage);
        // Turns the character's random number into a starting angle, so that a crowd does not move
        // in step: 0.25 gives a quarter of a cycle.
        float phase = c.GetFloat(PoseParameters.RandomFloat) * MathF.Tau;
        float pace = c.GetFloat(PoseParameters.RandomSpeed);
        // Written as a negated test so that NaN falls back to 1 as well, along with zero and
        // negative values.
        if (!(pace > 0f)) pace = 1f;
        // The single | evaluates both sides, so both triggers are consumed. With || a DoShot set
        // together with Shoot would stay pending and restart the recoil a frame later.
        if (c.ConsumeTrigger(PoseParameters.Shoot) | c.ConsumeTrigger(PoseParameters.DoShot)) r.RecoilLeft = RecoilTime;
        if (c.ConsumeTrigger(PoseParameters.Attack)) r.AttackLeft = AttackTime;

        r.Time += dt;
        // The phase stops with the walking, so the legs hold their position while the walk weight
        // fades out. The speed only switches the cycle on and does not change its rate.
        if (walkSpeed > 0f) r.WalkPhase += dt * WalkCycleRate * MathF.Tau;
        r.DancePhase += dt * DanceRate * pace * MathF.Tau;

        // One base pose wins, in this order: a hostage who is also sad and moving kneels, and a
        // sad character who walks keeps the sad pose. Idle has no offsets of its own.
        int target = hostage ? PoseRuntime.Hostage
            : dance ? PoseRuntime.Dance
            : sad ? PoseRuntime.Sad
            : walkSpeed > 0f ? PoseRuntime.Walk
            : PoseRuntime.Idle;
        float blendStep = BlendTime > 0f ? dt / BlendTime : 1f;
        BlendWeights(r, target, blendStep);
        // Aim has its own weight outside the base poses, so the arms can hold the gun while the
        // legs keep walking.
        r.AimWeight = MoveTowards(r.AimWeight, aim ? 1f : 0f, blendStep);

        var offsets = r.Offsets;
        // Everything below adds to these values, so last frame's result has to be wiped first.
        Array.Clear(offsets);
        r.HipsOffset = Vec3.Zero;
        var w = r.Weights;
        if (w[PoseRuntime.Walk] > 0f) AddScaled(r, WalkPose(r.Scratch, r.WalkPhase + phase), w[PoseRuntime.Walk]);
        if (w[PoseRuntime.Dance] > 0f) AddScaled(r, DancePose(r.Scratch, r.DancePhase + phase), w[PoseRuntime.Dance]);
        if (w[PoseRuntime.Sad] > 0f) AddScaled(r, SadPose(r.Scratch), w[PoseRuntime.Sad]);
        if (w[PoseRuntime.Hostage] > 0f)
        {
            AddScaled(r, HostagePose(r.Scratch), w[PoseRuntime.Hostage]);
            // The pose array holds only angles, so the drop that brings the bent knees to the
            // ground is applied here, scaled by the same weight: at 0.5 the hips sink half of
            // KneelDrop.
            r.HipsOffset += new Vec3(0f, -KneelDrop * w[PoseRuntime.Hostage], 0f);
        }

        // Aim comes after the base poses because it pulls the arms towards fixed angles, and
        // before the recoil because the kick would otherwise be blended away.
        if (r.AimWeight > 0f) BlendArmsToAim(offsets, r.AimWeight);
        AddRecoil(r, dt);
        AddAttack(r, dt);

        // Breathing runs under every pose: a small swell of the torso and a nod of the head.
        float breath = MathF.Sin(r.Time * BreathRate * pace * MathF.Tau + phase);
        r.SpineScale = 1f + 0.015f * breath;
        offsets[HeadI].X += 1.5f * breath;

        UpdateSpineHandoff(r, aim, dt);
    }

    /// <summary>
    /// Moves each weight by one step and rescales them to a sum of 1. With idle and walk at 0.5
    /// each, target dance and step 0.25, all three reach 0.25 and are rescaled to a third. From
    /// all-zero weights, a positive step gives the target full weight at once.
    /// </summary>
    private static void BlendWeights(PoseRuntime r, int target, float step)
    {
        var w = r.Weights;
        float sum = 0f;
        for (int i = 0; i < PoseRuntime.BaseCount; i++)
        {
            w[i] = MoveTowards(w[i], i == target ? 1f : 0f, step);
            sum += w[i];
        }
        // Reached when the weights are all zero and the step is too; taking the target whole
        // avoids dividing by zero.
        if (sum <= 0f) { w[target] = 1f; return; }
        for (int i = 0; i < PoseRuntime.BaseCount; i++) w[i] /= sum;
    }

    /// <summary>
    /// At s = 1 the left leg is 25 degrees forward and the right one 25 back with its knee bent by
    /// 20; each arm swings against the leg on its side.
    /// </summary>
    private static Vec3[] WalkPose(Vec3[] p, float phase)
    {
        Array.Clear(p);
        float s = MathF.Sin(phase);
        p[UpperLegLI].X = -WalkSwing * s;
        p[UpperLegRI].X = WalkSwing * s;
        p[LowerLegLI].X = 20f * MathF.Max(0f, -s);
        p[LowerLegRI].X = 20f * MathF.Max(0f, s);
        p[UpperArmLI].X = WalkSwing * s;
        p[UpperArmRI].X = -WalkSwing * s;
        p[LowerArmLI].X = -10f;
        p[LowerArmRI].X = -10f;
        p[HipsI].Y = 5f * s;
        return p;
    }

    private static Vec3[] DancePose(Vec3[] p, float phase)
    {
        Array.Clear(p);
        // The hips turn with the sine and roll with the cosine, a quarter cycle apart, while the
        // arms swing between 90 and 130 degrees outward.
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        p[HipsI] = new Vec3(0f, 20f * s, 5f * c);
        p[UpperArmLI].Z = -(110f + 20f * s);
        p[UpperArmRI].Z = 110f + 20f * s;
        p[LowerArmLI].Z = -30f;
        p[LowerArmRI].Z = 30f;
        p[UpperLegLI].X = -10f * s;
        p[UpperLegRI].X = 10f * s;
        p[HeadI].Z = 8f * s;
        return p;
    }

    private static Vec3[] SadPose(Vec3[] p)
    {
        Array.Clear(p);
        p[HeadI].X = SadHeadDown;
        p[SpineI].X = 12f;
        p[UpperArmLI] = new Vec3(-8f, 0f, 8f);
        p[UpperArmRI] = new Vec3(-8f, 0f, -8f);
        return p;
    }

    private static Vec3[] HostagePose(Vec3[] p)
    {
        Array.Clear(p);
        // Arms back with the forearms folded in behind the back; kneeling on both knees.
        p[UpperArmLI] = new Vec3(35f, 0f, 15f);
        p[UpperArmRI] = new Vec3(35f, 0f, -15f);
        p[LowerArmLI].Z = 60f;
        p[LowerArmRI].Z = -60f;
        p[UpperLegLI].X = -10f;
        p[UpperLegRI].X = -10f;
        p[LowerLegLI].X = 90f;
        p[LowerLegRI].X = 90f;
        p[HeadI].X = 15f;
        return p;
    }

    private static void BlendArmsToAim(Vec3[] o, float weight)
    {
        // Both hands forward on the gun, level with the shoulders; the aiming code turns the spine.
        o[UpperArmRI] = Vec3.Lerp(o[UpperArmRI], new Vec3(-AimArmRaise, 0f, 0f), weight);
        // The blend replaces the base angles instead of adding to them: a right upper arm at -25
        // from walking stands at -57.5 at half weight and at -90 at full weight.
        o[LowerArmRI] = Vec3.Lerp(o[LowerArmRI], Vec3.Zero, weight);
        o[UpperArmLI] = Vec3.Lerp(o[UpperArmLI], new Vec3(-80f, 0f, 20f), weight);
        o[LowerArmLI] = Vec3.Lerp(o[LowerArmLI], new Vec3(-20f, 0f, 0f), weight);
    }

    /// <summary>
    /// The kick is strongest in its first frame and fades linearly, because the time is reduced
    /// only after use. At full aim the right upper arm starts at -105 and is back to -90 when the
    /// time runs out.
    /// </summary>
    private void AddRecoil(PoseRuntime r, float dt)
    {
        if (r.RecoilLeft <= 0f) return;
        float k = RecoilTime > 0f ? r.RecoilLeft / RecoilTime : 0f;
        r.Offsets[UpperArmRI].X -= RecoilKick * k;
        r.Offsets[LowerArmRI].X -= 10f * k;
        r.Offsets[UpperArmLI].X -= 10f * k;
        r.RecoilLeft -= dt;
    }

    private void AddAttack(PoseRuntime r, float dt)
    {
        if (r.AttackLeft <= 0f) return;
        // Half a sine wave over the attack: 0 at the start, 1 halfway, when the spine leans 25
        // degrees forward, and 0 again at the end, so the lunge joins the other poses without a
        // jump.
        float k = AttackTime > 0f ? MathF.Sin(MathF.PI * (1f - r.AttackLeft / AttackTime)) : 0f;
        var o = r.Offsets;
        o[SpineI].X += 25f * k;
        o[UpperArmLI].X -= 70f * k;
        o[UpperArmRI].X -= 70f * k;
        o[UpperLegLI].X -= 30f * k;
        o[UpperLegRI].X += 20f * k;
        r.AttackLeft -= dt;
    }

    private void UpdateSpineHandoff(PoseRuntime r, bool aim, float dt)
    {
        if (aim)
        {
            r.AimHeld = true;
            return;
        }
        // True only in the first frame after aiming, so the start rotation is captured once;
        // without a spine the identity rotation stands in.
        if (r.AimHeld)
        {
            // Aiming just ended: take the spine back from where the aiming code left it.
            r.AimHeld = false;
            r.SpineHandoffFrom = Spine?.LocalRotation ?? Quat.Identity;
            r.SpineHandoff = 0f;
        }
        // Runs from 0 to 1 over BlendTime and then rests at 1 until another aim ends.
        if (r.SpineHandoff < 1f) r.SpineHandoff = BlendTime > 0f ? Math.Min(1f, r.SpineHandoff + dt / BlendTime) : 1f;
    }

    private static void AddScaled(PoseRuntime r, Vec3[] pose, float weight)
    {
        var o = r.Offsets;
        for (int i = 0; i < PartCount; i++) o[i] += pose[i] * weight;
    }

    /// <summary>
    /// Clamped at the target, so it cannot overshoot: 0.9 towards 1 with step 0.25 gives 1. The
    /// step must not be negative.
    /// </summary>
    private static float MoveTowards(float value, float target, float step) =>
        value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);
}
