using Kestrel.Platform.Core;

namespace Kestrel.Desktop.Tests;

/// <summary>Runs the demo diorama's motion every frame in game time.</summary>
internal sealed class DemoDirector : SceneBehaviour
{
    private readonly DemoDiorama _diorama;

    public DemoDirector(DemoDiorama diorama) => _diorama = diorama;

    protected internal override void OnUpdate() => _diorama.Tick(Engine!.Time.Time);
}
