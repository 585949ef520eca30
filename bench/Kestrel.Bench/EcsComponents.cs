/*
 * Gives the benchmarks three distinct component types of equal size.
 */
namespace Kestrel.Bench;

internal record struct PosA(float X, float Y, float Z);

internal record struct PosB(float X, float Y, float Z);

internal record struct PosC(float X, float Y, float Z);
