/*
 * Checks which rig a CameraBrain follows, how it blends between rigs, how it aims and follows, and
 * how impulses shake the view. The tests hand the brain its rigs and impulses on each Update call
 * and advance it by a fixed 1/60 s, so no engine or clock is involved. The brain keeps state
 * between calls: the active rig, a running blend and the shake. Tests therefore keep one brain,
 * and the first Update settles it on a rig before anything is changed.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Platform.Tests.Rendering;

public sealed class CameraBrainTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// The rig is added to the caller's list, and that list is what the brain chooses from; the
    /// default priority of 10 makes rigs tie unless a test says otherwise.
    /// </summary>
    private static CameraRig Rig(List<CameraRig> rigs, Vec3 position, int priority = 10)
    {
        var node = new SceneNode("Rig" + rigs.Count) { LocalPosition = position };
        var rig = (CameraRig)node.AttachComponent(new CameraRig { Priority = priority });
        rigs.Add(rig);
        return rig;
    }

    [Fact]
    public void Highest_priority_enabled_rig_drives_the_view_and_the_last_enabled_wins_a_tie()
    {
        var rigs = new List<CameraRig>();
        var low = Rig(rigs, new Vec3(0, 0, -10), priority: 5);
        var a = Rig(rigs, new Vec3(1, 0, -10));
        var b = Rig(rigs, new Vec3(2, 0, -10));
        b.Enabled = false;
        var brain = new CameraBrain();
        brain.Update(rigs, [], Dt);
        Assert.Same(a, brain.ActiveRig);

        // Both rigs have priority 10 now, and b wins because it was enabled after a.
        b.Enabled = true;
        brain.Update(rigs, [], Dt);
        Assert.Same(b, brain.ActiveRig);

        a.Enabled = b.Enabled = false;
        brain.Update(rigs, [], Dt);
        Assert.Same(low, brain.ActiveRig);
    }

    [Fact]
    public void First_rig_is_taken_at_once_and_a_switch_blends_over_about_a_third_of_a_second()
    {
        var rigs = new List<CameraRig>();
        var a = Rig(rigs, new Vec3(0, 0, -10));
        var b = Rig(rigs, new Vec3(6, 0, -10));
        b.Enabled = false;
        var brain = new CameraBrain();
        brain.Update(rigs, [], Dt);
        Assert.Equal(0f, brain.Current.Position.X, 1e-4f);

        a.Enabled = false;
        b.Enabled = true;
        float x = 0f;
        int frames = 0;
        // Ends when the view is within 0.001 of the new rig at x = 6. The cap of 60 frames makes a
        // blend that never arrives fail the time check below instead of looping forever.
        for (; frames < 60 && x < 6f - 1e-3f; frames++)
        {
            brain.Update(rigs, [], Dt);
            Assert.True(brain.Current.Position.X >= x, "the blend must move monotonically");
            x = brain.Current.Position.X;
            if (frames == 8) Assert.InRange(x, 1f, 5f);   // halfway through, clearly in between
        }
        // The range admits 17 to 20 frames of 1/60 s.
        Assert.InRange(frames * Dt, 0.28f, 0.34f);
        Assert.False(brain.IsBlending);
    }

    [Fact]
    public void Look_at_and_follow_targets_aim_and_carry_the_view()
    {
        var rigs = new List<CameraRig>();
        var rig = Rig(rigs, new Vec3(0, 2, -10));
        var target = new SceneNode("Target") { LocalPosition = new Vec3(3, 1, 0) };
        rig.LookAt = target;
        rig.Follow = target;
        var brain = new CameraBrain();
        brain.Update(rigs, [], Dt);
        // From (0, 2, -10) to the target at (3, 1, 0) the direction is (3, -1, 10), so setting
        // Follow must not have moved the rig. The limit allows an error of about 0.8 degrees.
        Assert.True(Vec3.Dot(brain.Current.ForwardUnit, Vec3.Normalize(new Vec3(3, -1, 10))) > 0.9999f);

        target.LocalPosition += new Vec3(2, 0, 0);
        brain.Update(rigs, [], Dt);
        Assert.Equal(2f, brain.Current.Position.X, 1e-4f);   // the offset kept from when the target was set
    }

    [Fact]
    public void Impulse_shakes_the_view_briefly_but_not_the_steady_view()
    {
        var rigs = new List<CameraRig>();
        Rig(rigs, new Vec3(0, 0, -10));
        var source = (CameraImpulse)new SceneNode("Bomb").AttachComponent(new CameraImpulse());
        List<CameraImpulse> impulses = [source];
        var brain = new CameraBrain();
        brain.Update(rigs, impulses, Dt);

        source.Fire(1f);
        float maxOffset = 0f;
        for (int i = 0; i < 6; i++)
        {
            brain.Update(rigs, impulses, Dt);
            // The largest offset of six frames is taken, so the check does not depend on how far
            // the shake swings in one particular frame.
            maxOffset = MathF.Max(maxOffset, Vec3.Distance(brain.Current.Position, brain.Steady.Position));
            Assert.Equal(new Vec3(0, 0, -10), brain.Steady.Position);
        }
        Assert.InRange(maxOffset, 0.01f, 0.3f);

        for (int i = 0; i < 90; i++) brain.Update(rigs, impulses, Dt);
        Assert.True(Vec3.Distance(brain.Current.Position, brain.Steady.Position) < 0.002f, "the shake must die down within 1.5 s");
    }
}
