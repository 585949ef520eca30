/*
 * Sends a weightless trigger ball towards a static wall at 6 units/s and prints its position,
 * trigger count and world statistics every fifth step; it asserts nothing, so only an exception
 * fails it.
 */
using Xunit.Abstractions;
namespace Kestrel.Platform.Tests.Physics;

public sealed class DebugTests(ITestOutputHelper output)
{
    [Fact]
    public void Dbg()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("Wall", new Vec3(3, 0, 0), new Vec3(0.5f, 2, 2));
        var sensor = s.Ball("Sensor", Vec3.Zero, radius: 0.3f);
        sensor.Collider().IsTrigger = true;
        sensor.Body().UseGravity = false;
        sensor.Body().Velocity = new Vec3(6, 0, 0);
        var onSensor = sensor.Record();
        for (int i = 0; i < 60; i++) { s.Step(); if (i % 5 == 0) output.WriteLine($"{i} x={sensor.Position.X} trig={onSensor.Triggers.Count} {s.World.Stats}"); }
    }
}
