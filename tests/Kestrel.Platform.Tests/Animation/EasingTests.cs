/*
 * Easing curves are checked at their ends for each enum value and at chosen inner points against
 * known results.
 */
using Kestrel.Platform.Animation;
namespace Kestrel.Platform.Tests.Animation;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the enum itself, so a newly added ease gets the end-point test without a change
        // here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_and_clamps_outside(Ease ease)
    {
        AnimAssert.Near(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        AnimAssert.Near(1f, Easing.Evaluate(ease, 1f), 1e-6f);
        AnimAssert.Near(0f, Easing.Evaluate(ease, -3f), 1e-6f);
        AnimAssert.Near(1f, Easing.Evaluate(ease, 7f), 1e-6f);
    }

    /// <summary>
    /// InOutQuad is 2t² in its first half, so 0.25 gives 0.125, and the second half mirrors it:
    /// 0.75 gives 0.875. The Back curves leave the 0 to 1 range on purpose, so only the input is
    /// clamped, not the result.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Ease_values_at_points_inside(Ease ease, float t, float expected) =>
        AnimAssert.Near(expected, Easing.Evaluate(ease, t), 1e-5f);
}
