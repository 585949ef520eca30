/*
 * Scales one draw from the caller's Random to a float range.
 */
namespace Modules.Kestrel;

internal static class TemplateRandom
{
    /// <summary>Uniform in [min, max].</summary>
    public static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
