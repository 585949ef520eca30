/*
 * Types that the content tests name in JSON, found through the test assembly that ContentFixture
 * registers. Spinner gathers the kinds of member a loader has to fill, such as numbers, masks,
 * collections, nested objects, references and assets. Member names and initial values are part of
 * the tests: JSON keys must match the names, and assertions rely on the defaults.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Tests.Content;

/// <summary>
/// Order matters: the shooting config stores Mode as 1 and expects Fast.
/// </summary>
public enum SpinMode { Slow, Fast }

public struct Waypoint
{
    public Vec3 Point;
    public float Wait;
}

public sealed class SpinSettings
{
    public int Turns = 1;
    public List<string> Labels = [];
}

[ConfigAsset]
public sealed class TestShootingConfig
{
    public int BulletsAmmount = 3;
    private float _speed = 1f;
    public SpinMode Mode;
    public SceneNode? Anchor;

    public float Speed => _speed;
}

public class SpinnerBase : SceneBehaviour
{
    /// <summary>
    /// Private and on the base class, so that loading must look beyond Spinner's own fields.
    /// </summary>
    private int _baseCount = 0;

    public int BaseCount => _baseCount;
}

public sealed class Spinner : SpinnerBase
{
    public float Speed;
    public double Precise;
    public long Big;
    public uint Flags;
    public bool Reverse;
    public string Label = "";
    private int _turns = 0;
    private List<string> _notes = [];
    public Vec2 Offset;
    public Vec3 Axis;
    public Quat Turn = Quat.Identity;
    public Color Tint;
    public LayerMask Hits;
    public uint obstacleMask;
    public SpinMode Mode;
    public List<int> Steps = [];
    public Vec3[] Points = [];
    public Waypoint[] Path = [];
    public SpinSettings Settings = new();
    public SceneNode? Target;
    public SceneNode? Other;
    public SphereCollider? Collider;
    public SceneBehaviour? AnyBehaviour;
    public TestShootingConfig? Config;
    public Material? Material;
    public NodeTemplate? Spawn;
    /// <summary>
    /// Starts non-null so that a JSON null has a visible effect.
    /// </summary>
    public int? Optional = 5;
    public Dictionary<string, int> Table = [];

    public int Turns => _turns;
    public IReadOnlyList<string> Notes => _notes;
    public float Radius { get; set; }
}
