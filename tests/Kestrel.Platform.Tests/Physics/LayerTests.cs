/*
 * Checks that changes to the layer matrix, a node's layer or a collider take effect on bodies
 * already in the world. Each test drops or rests a body, switches something, steps on and judges
 * by its height whether it fell through or landed. The layer under test is Cut, paired with layer
 * 0.
 */
namespace Kestrel.Platform.Tests.Physics;

public sealed class LayerTests
{
    private const int Cut = 15;

    [Fact]
    public void Pair_switched_off_in_the_matrix_falls_through()
    {
        using var s = new PhysicsScene();
        s.Layers.SetCollides(0, Cut, false);
        s.Ground();
        var part = s.Ball("RopePart", new Vec3(0, 2, 0), layer: Cut);
        // This ball keeps the default layer and must land, which shows that only the one pair was
        // switched off.
        var other = s.Ball("Other", new Vec3(3, 2, 0));
        s.StepSeconds(2f);
        Assert.True(part.Position.Y < -5f, $"y = {part.Position.Y}");
        Assert.InRange(other.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Layer_change_takes_effect_at_once_even_for_a_resting_body()
    {
        using var s = new PhysicsScene(allowSleep: true);
        s.Layers.SetCollides(0, Cut, false);
        s.Ground();
        var part = s.Crate("RopePart", new Vec3(0, 0.5f, 0));
        s.StepSeconds(3f);
        // A sleeping body is the hard case, since the layer change has to wake it before it can
        // fall.
        Assert.True(part.Body().IsSleeping);

        part.Layer = Cut;
        s.StepSeconds(1f);
        Assert.True(part.Position.Y < -1f, $"y = {part.Position.Y}");
    }

    [Fact]
    public void Matrix_change_drops_existing_contacts_and_switching_back_lands_again()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var part = s.Crate("Part", new Vec3(0, 0.5f, 0));
        part.Layer = Cut;
        var rec = part.Record();
        s.StepSeconds(1f);
        Assert.Single(rec.Contacts);

        s.Layers.SetCollides(0, Cut, false);
        s.StepSeconds(0.3f);
        Assert.True(part.Position.Y < 0.3f);

        s.Layers.SetCollides(0, Cut, true);
        // The part has sunk into the ground by now, so it is lifted clear and its falling speed
        // cleared before it lands again.
        part.Position = new Vec3(0, 2, 0);
        part.Body().Velocity = Vec3.Zero;
        s.StepSeconds(2f);
        Assert.InRange(part.Position.Y, 0.45f, 0.55f);
        // One entry for each landing: contacts are recorded when a touch begins, not at each step
        // it lasts.
        Assert.Equal(2, rec.Contacts.Count);
    }

    [Fact]
    public void Disabling_a_collider_drops_what_rests_on_it()
    {
        using var s = new PhysicsScene(allowSleep: true);
        var shelf = s.StaticBox("Shelf", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4));
        var crate = s.Crate("Crate", new Vec3(0, 0.5f, 0));
        s.StepSeconds(3f);
        Assert.True(crate.Body().IsSleeping);
        shelf.Collider().Enabled = false;
        s.StepSeconds(1f);
        Assert.True(crate.Position.Y < -1f, $"y = {crate.Position.Y}");
    }
}
