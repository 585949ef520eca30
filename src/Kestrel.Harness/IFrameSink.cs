namespace Kestrel.Harness;

/// <summary>Receives each harness frame's cost: stopwatch ticks of the engine frame and bytes allocated in it.</summary>
public interface IFrameSink
{
    void Frame(long ticks, long allocatedBytes, bool loading);
}
