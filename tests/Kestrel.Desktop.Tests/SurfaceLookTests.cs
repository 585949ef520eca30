using Kestrel.Desktop;
using Kestrel.Harness;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>A shipped level's scenery, props, water and characters get their finishes from the materials they load.</summary>
public sealed class SurfaceLookTests
{
    [Theory]
    [InlineData("BackWall", "Stone")]
    [InlineData("Floor", "Stone")]
    [InlineData("Water", "Water")]
    [InlineData("Player", "Plain")]
    [InlineData("Barrel", "Wood")]
    public void A_level_part_draws_with_its_finish(string part, string finish)
    {
        var look = Enum.Parse<SurfaceLook>(finish);
        var run = new GameSession().Open("levels/level_004");
        run.ReachStartScreen();
        var meshes = new List<MeshRenderer>();
        run.Engine.FindComponents(meshes);
        var looks = meshes.Where(m => Under(m.Node, part)).Select(m => SurfaceLooks.Of(m.Material)).ToList();
        Assert.NotEmpty(looks);
        Assert.Contains(look, looks);
        // Scenery casts no contact shadow; only stone counts as scenery.
        Assert.Equal(look == SurfaceLook.Stone, SurfaceLooks.IsScenery(look));
    }

    private static bool Under(Kestrel.Platform.Core.SceneNode node, string name)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.Name.StartsWith(name, StringComparison.Ordinal)) return true;
        return false;
    }
}
