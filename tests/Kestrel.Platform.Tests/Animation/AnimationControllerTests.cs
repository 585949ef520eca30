/*
 * The parameter store of AnimationController is tested here without an engine or any states.
 * NewController builds a controller with one parameter of each kind, and the tests read and write
 * it by name or by hashed id. Values start at their defaults, mismatched writes leave them alone,
 * and conflicting declarations throw with the node's name in the message.
 */
using System.Reflection;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Tests.Animation;

public sealed class AnimationControllerTests
{
    /// <summary>
    /// Defaults are authored as floats for number kinds, so the Int default 3f has to read back as
    /// the integer 3.
    /// </summary>
    private static AnimationController NewController(string nodeName = "Dummy")
    {
        var node = new SceneNode(nodeName);
        var c = node.AddComponent<AnimationController>();
        c.Parameters =
        [
            new() { Name = "aim", Kind = AnimatorParameterKind.Bool },
            new() { Name = "WalkSpeed", Kind = AnimatorParameterKind.Float, Default = 0.5f },
            new() { Name = "RandomInt", Kind = AnimatorParameterKind.Int, Default = 3f },
            new() { Name = "shoot", Kind = AnimatorParameterKind.Trigger },
        ];
        return c;
    }

    /// <summary>
    /// The 32-bit hash is kept in a signed int, so large values turn negative: "a" hashes to
    /// 3826002220, and subtracting 2^32 gives -468965076. "Schön" pins the encoding, because ö
    /// takes two bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]
    [InlineData("a", -468965076)]
    [InlineData("foobar", -1080231576)]
    [InlineData("aim", 942821878)]
    [InlineData("shoot", -1273653648)]
    [InlineData("Schön", -254373670)]
    public void Parameter_ids_are_fnv1a_of_the_utf8_name(string name, int id) =>
        Assert.Equal(id, AnimationController.StringToHash(name));

    [Fact]
    public void Parameters_start_at_their_defaults_and_answer_by_name_and_by_id()
    {
        var c = NewController();
        Assert.False(c.GetBool("aim"));
        Assert.Equal(0.5f, c.GetFloat("WalkSpeed"));
        Assert.Equal(3, c.GetInteger("RandomInt"));

        // Writes by id are read by name and the other way round, so both routes must reach the
        // same value.
        c.SetBool(AnimationController.StringToHash("aim"), true);
        c.SetFloat("WalkSpeed", 0f);
        c.SetInteger(AnimationController.StringToHash("RandomInt"), 5);
        Assert.True(c.GetBool("aim"));
        Assert.Equal(0f, c.GetFloat(AnimationController.StringToHash("WalkSpeed")));
        Assert.Equal(5, c.GetInteger("RandomInt"));
        Assert.True(c.HasParameter(AnimationController.StringToHash("shoot")));
    }

    [Fact]
    public void Unknown_parameters_and_writes_of_another_kind_are_ignored()
    {
        var c = NewController();
        c.SetBool("isHostage", true);
        c.SetFloat("Gunner", 1f);
        c.SetTrigger("Attack");
        // WalkSpeed is a Float and aim a Bool, so these writes must neither convert nor store:
        // WalkSpeed stays 0.5 and aim stays false. Reads of undeclared names give false or 0
        // instead of throwing.
        c.SetInteger("WalkSpeed", 7);
        c.SetFloat("aim", 1f);
        Assert.False(c.HasParameter("isHostage"));
        Assert.False(c.GetBool("isHostage"));
        Assert.Equal(0f, c.GetFloat("Gunner"));
        Assert.False(c.ConsumeTrigger("Attack"));
        Assert.Equal(0.5f, c.GetFloat("WalkSpeed"));
        Assert.False(c.GetBool("aim"));
    }

    [Fact]
    public void A_trigger_stays_set_until_consumed_or_reset()
    {
        var c = NewController();
        int shoot = AnimationController.StringToHash("shoot");
        c.SetTrigger("shoot");
        // No state listens for this trigger, so passing time alone must not clear it.
        for (int i = 0; i < 5; i++) c.Advance(0.1f, 0.1f);
        Assert.True(c.GetTrigger(shoot));
        // Consuming returns the old value and clears it in one call, hence true once and then
        // false.
        Assert.True(c.ConsumeTrigger(shoot));
        Assert.False(c.ConsumeTrigger(shoot));
        c.SetTrigger(shoot);
        c.ResetTrigger("shoot");
        Assert.False(c.GetTrigger("shoot"));
    }

    [Fact]
    public void Declaring_in_code_adds_parameters_and_keeps_values_on_a_repeat()
    {
        var c = NewController();
        c.DeclareParameter("Gunner", AnimatorParameterKind.Float);
        c.SetFloat("Gunner", 1f);
        // The repeat brings a default of 0, which must not overwrite the 1 already set.
        c.DeclareParameter("Gunner", AnimatorParameterKind.Float, 0f);
        Assert.Equal(1f, c.GetFloat("Gunner"));
    }

    /// <summary>
    /// The first row redeclares a Bool as a Float. "costarring" and "liquid" have the same FNV-1a
    /// hash, so one id would stand for two parameters; the error must name both.
    /// </summary>
    [Theory]
    [InlineData("aim", AnimatorParameterKind.Float, "declared as Bool")]
    [InlineData("liquid", AnimatorParameterKind.Bool, "'costarring' and 'liquid'")]
    [InlineData("", AnimatorParameterKind.Bool, "needs a name")]
    public void Conflicting_declarations_are_errors_naming_the_node(string name, AnimatorParameterKind kind, string expected)
    {
        var c = NewController("Hostage");
        c.DeclareParameter("costarring", AnimatorParameterKind.Bool);
        var e = Assert.ThrowsAny<ArgumentException>(() => c.DeclareParameter(name, kind));
        Assert.Contains(expected, e.Message);
        Assert.Contains("Hostage", e.Message);
    }

    [Fact]
    public void A_bad_authored_parameter_is_reported_with_its_position()
    {
        var c = new SceneNode("Shark").AddComponent<AnimationController>();
        // Assigning the duplicate does not throw; the first read does. The index in the message is
        // zero-based, so Parameters[1] is the second entry.
        c.Parameters = [new() { Name = "attack", Kind = AnimatorParameterKind.Bool }, new() { Name = "attack", Kind = AnimatorParameterKind.Trigger }];
        var e = Assert.Throws<ArgumentException>(() => c.GetBool("attack"));
        Assert.Contains("Shark", e.Message);
        Assert.Contains("Parameters[1]", e.Message);
    }

    [Fact]
    public void A_field_by_field_copy_gets_parameters_of_its_own()
    {
        var original = NewController();
        original.SetBool("aim", true);
        // MemberwiseClone is protected, hence the reflection. It copies references, not the
        // objects behind them, so the clone must part from the original's storage before its
        // write, or WalkSpeed would become 2 in both.
        var clone = (AnimationController)typeof(object).GetMethod("MemberwiseClone", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(original, null)!;
        clone.SetFloat("WalkSpeed", 2f);
        Assert.Equal(0.5f, original.GetFloat("WalkSpeed"));
        Assert.Equal(2f, clone.GetFloat("WalkSpeed"));
    }
}
