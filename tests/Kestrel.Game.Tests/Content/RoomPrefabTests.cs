using Modules.Kestrel;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Content;

/// <summary>
/// The rooms levels are built on: the princess hangs under her beam, every pool's water is at the water line
/// and inside its pool, and the player stands on a floor. A level that moves a part keeps these if it moves
/// the part's partners with it; a room that breaks them breaks every level on it.
/// </summary>
public sealed class RoomPrefabTests
{
    private const float RopeBelowBeam = 0.2f;
    private const float PrincessBelowRope = 4.3f;
    private const float PoolFloor = -2f;

    public static TheoryData<string> Rooms()
    {
        var rooms = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentValidationTests.ContentRoot(), "prefabs", "rooms"), "*.json").Order(StringComparer.Ordinal))
            rooms.Add("prefabs/rooms/" + Path.GetFileNameWithoutExtension(file));
        return rooms;
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_room_is_a_level_whose_princess_hangs_over_water_at_the_water_line(string key)
    {
        var loader = ContentLoader.Create(ContentValidationTests.ContentRoot(),
            ComponentRegistry.CreateDefault().RegisterAssembly(typeof(Kestrel.Game.Core.EcsStartup).Assembly));
        var room = loader.LoadTemplate(key).Prototype;
        Assert.NotNull(room.GetComponent<LevelTemplate>());

        var beam = room.Find("Beam")!.Position;
        var rope = room.Find("Rope")!.Position;
        var princess = room.Find("Princess")!.Position;
        Assert.Equal((beam.X, beam.X), (rope.X, princess.X));
        Assert.Equal(beam.Y - RopeBelowBeam, rope.Y, 3);
        Assert.Equal(rope.Y - PrincessBelowRope, princess.Y, 3);

        var pools = room.Children.Where(c => c.Name.StartsWith("PoolBottom", StringComparison.Ordinal)).ToList();
        var waters = room.Children.Where(c => c.Name.StartsWith("Water", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(waters);
        foreach (var water in waters)
        {
            var (left, right, top) = Box(water);
            Assert.Equal(0f, top, 3);
            Assert.Contains(pools, p => Box(p).Left <= left && right <= Box(p).Right && Math.Abs(Box(p).Top - PoolFloor) < 1e-3f);
        }
        Assert.Contains(waters, w => Box(w).Left <= princess.X && princess.X <= Box(w).Right);

        var player = room.Find("Player")!.Position;
        Assert.Equal(new Vec3(-6.5f, 0f, 0f), player);
        Assert.Contains(room.Children, c => c.Name.StartsWith("Floor", StringComparison.Ordinal)
            && Box(c).Left <= player.X && player.X <= Box(c).Right && Math.Abs(Box(c).Top) < 1e-3f);
    }

    // The x extent and top of a unit box scaled by its node, as the level's boxes are.
    private static (float Left, float Right, float Top) Box(SceneNode node)
    {
        var (p, s) = (node.Position, node.LocalScale);
        return (p.X - s.X / 2, p.X + s.X / 2, p.Y + s.Y / 2);
    }
}
