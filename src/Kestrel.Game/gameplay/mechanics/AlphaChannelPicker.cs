/*
 * Each frame reads the fluid's current alpha, moves it one step in the direction held in wise and
 * writes it back, so the pulse's pace follows the frame rate.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Fluid;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Pulses a fluid's alpha up and down by a hundredth each frame.</summary>
public sealed class AlphaChannelPicker : SceneBehaviour
{
    private const float StepPerFrame = 0.01f;

    public ParticleFluid? WSpawner;

    [NotCloned] private Color color;
    [NotCloned] private int wise = 1;

    protected override void OnUpdate()
    {
        if (WSpawner is not { IsAlive: true } fluid) return;
        color = fluid.Color;
        float a = color.A + wise * StepPerFrame;
        // Turns the next frame's step around; the value that reached the limit is still written.
        if (a >= 1f || a <= 0f) wise = -wise;
        color = color.WithAlpha(a);
        fluid.Color = color;
    }
}
