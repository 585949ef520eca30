using Kestrel.Platform.Fluid;
namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    private FluidSimulation? _fluids;

    /// <summary>The particle fluids of the scene; joins the frame right after the physics world on first use.</summary>
    public FluidSimulation Fluids
    {
        get
        {
            if (_fluids is null)
            {
                var physics = Physics;
                _fluids = new FluidSimulation(physics);
                AddModule(_fluids);
            }
            return _fluids;
        }
    }
}
