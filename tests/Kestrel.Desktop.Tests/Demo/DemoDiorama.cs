/*
 * Builds a decorated stage from primitives and animates it from a clock value. Build has to run
 * first: it stores the engine, then its helpers create stage, props, characters and effects,
 * leaving in fields the nodes and components that move later. It finishes by attaching a
 * DemoDirector that holds this object. Tick computes each pose from the time it is given instead
 * of adding to the last one, and refills the point and mesh buffers in place. The time of the next
 * burst is the one value carried from tick to tick.
 */
using Modules.Audio;
using static Kestrel.Desktop.Tests.Character;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// A small level-like scene built in code so the renderer can be looked at before the game exists: a stage
/// with a floor, a back wall and a ledge, crates, a bomb, coins, the player aiming, a gunner with its view
/// cone, a princess on a rope over water, and bursts of sparks.
/// </summary>
internal sealed class DemoDiorama
{
    private readonly DemoPalette _p = new();
    /// <summary>
    /// This and the other null! fields are filled by Build; calling Tick earlier would fail on a
    /// null reference.
    /// </summary>
    private Engine _engine = null!;
    private Character _player = null!;
    private Character _gunner = null!;
    private Character _dummy = null!;
    private SceneNode _ropeAnchor = null!;
    private SceneNode _princess = null!;
    private PolylineRenderer _rope = null!;
    private PolylineRenderer _aim = null!;
    private ParticleEmitter _sparks = null!;
    private ParticleEmitter _glow = null!;
    private CameraImpulse _impulse = null!;
    private AudioSource _boom = null!;
    private readonly List<SceneNode> _coins = [];
    private RuntimeMesh _cone = null!;
    private SceneNode _coneNode = null!;
    /// <summary>
    /// The first burst comes at 0.6; Tick then moves this on by 2.4 each time it fires.
    /// </summary>
    private float _nextBurst = 0.6f;
    private readonly Vec3[] _aimPoints = new Vec3[24];
    private readonly Vec3[] _ropePoints = new Vec3[12];
    /// <summary>
    /// One apex plus 25 rim points. These give 24 triangles, hence the 72 indices in the next
    /// array; change both sizes together.
    /// </summary>
    private readonly Vec3[] _coneVerts = new Vec3[26];
    private readonly int[] _coneTris = new int[72];

    public CameraRig Camera { get; private set; } = null!;

    /// <summary>Creates the diorama's nodes in <paramref name="engine"/>'s scene, with a behaviour that animates them.</summary>
    public void Build(Engine engine)
    {
        // Must be set before the first Node call, which creates nodes through it.
        _engine = engine;
        var env = Node("Environment", null, Vec3.Zero);
        env.AttachComponent(new Sky());
        env.AttachComponent(new DirectionalLight());

        // The camera stands at negative z and looks toward positive z, so the front of everything
        // in the scene is its low-z side.
        var cam = Node("MainRig", null, new Vec3(0f, 5.4f, -16.2f));
        var lookTarget = Node("CameraTarget", null, new Vec3(0f, 3.7f, 0.4f));
        Camera = new CameraRig { FieldOfView = 35f, LookAt = lookTarget };
        cam.AttachComponent(Camera);

        var level = Node("Level", null, Vec3.Zero);
        BuildStage(level);
        BuildProps(level);
        BuildCharacters(level);
        BuildEffects(level);
        // Attached last, so that every field Tick reads is already set.
        level.AttachComponent(new DemoDirector(this));
    }

    /// <summary>
    /// The position is local to the parent; a null parent is used for the top-level nodes.
    /// </summary>
    private SceneNode Node(string name, SceneNode? parent, Vec3 position)
    {
        var n = _engine.CreateNode(name, parent);
        n.LocalPosition = position;
        return n;
    }

    private void BuildStage(SceneNode level)
    {
        // Centre -0.3 and height 0.6 put the top at y = 0, the level at which the figures' feet
        // are placed. In the stage only floor, wall and ledge get colliders; the rest is for show.
        Part(level, "Floor", PrimitiveShape.Box, _p.Stone, new Vec3(-3.2f, -0.3f, 0.5f), new Vec3(11.6f, 0.6f, 3f)).AddComponent<BoxCollider>();
        // The floor's front face is at z = 0.5 - 1.5 = -1. The strip spans -1.05 to -0.99, so it
        // stands slightly in front and does not share a plane with it.
        Part(level, "FloorEdge", PrimitiveShape.Box, _p.StoneEdge, new Vec3(-3.2f, -0.02f, -1.02f), new Vec3(11.6f, 0.08f, 0.06f));
        Part(level, "Wall", PrimitiveShape.Box, _p.Wall, new Vec3(0f, 3.2f, 2.25f), new Vec3(18f, 7.4f, 0.5f)).AddComponent<BoxCollider>();
        Part(level, "WallTrim", PrimitiveShape.Box, _p.StoneEdge, new Vec3(0f, 6.95f, 2.0f), new Vec3(18f, 0.2f, 0.2f));
        // The pool on the right: a basin with translucent water.
        Part(level, "BasinFloor", PrimitiveShape.Box, _p.StoneEdge, new Vec3(5.5f, -1.3f, 0.5f), new Vec3(5f, 0.4f, 3f));
        // Its top is at -0.75 + 0.35 = -0.4 while the water reaches -0.1, which leaves the upper
        // 0.3 of the water visible from the front.
        Part(level, "BasinFront", PrimitiveShape.Box, _p.Stone, new Vec3(5.5f, -0.75f, -1.05f), new Vec3(5f, 0.7f, 0.1f));
        Part(level, "BasinRight", PrimitiveShape.Box, _p.Stone, new Vec3(8.3f, -0.3f, 0.5f), new Vec3(0.6f, 0.6f + 1.6f, 3f));
        // The bottom, -0.6 - 0.5 = -1.1, meets the top of the basin floor, -1.3 + 0.2.
        Part(level, "Water", PrimitiveShape.Box, _p.Water, new Vec3(5.5f, -0.6f, 0.5f), new Vec3(5f, 1.0f, 3f));
        Part(level, "WaterLine", PrimitiveShape.Box, _p.WaterLine, new Vec3(5.5f, -0.09f, -1.0f), new Vec3(5f, 0.03f, 0.03f));
        // A ledge on the left for the gunner, and a beam at the top for the rope.
        Part(level, "Ledge", PrimitiveShape.Box, _p.Stone, new Vec3(-5.6f, 3.1f, 0.7f), new Vec3(3.6f, 0.45f, 2.6f)).AddComponent<BoxCollider>();
        Part(level, "LedgeEdge", PrimitiveShape.Box, _p.StoneEdge, new Vec3(-5.6f, 3.3f, -0.62f), new Vec3(3.6f, 0.08f, 0.06f));
        Part(level, "Beam", PrimitiveShape.Box, _p.Plank, new Vec3(5.2f, 6.3f, 0.6f), new Vec3(3.2f, 0.3f, 0.4f));
        Part(level, "Pillar", PrimitiveShape.Cylinder, _p.StoneEdge, new Vec3(-1.2f, 0.8f, 1.3f), new Vec3(0.5f, 0.8f, 0.5f));
    }

    private void BuildProps(SceneNode level)
    {
        // Heights are crate centres. The third stands on this one: top at 1.0 plus half of 0.8
        // gives 1.4.
        Crate(level, new Vec3(-0.3f, 0.5f, 0.2f), 1f, 0f);
        Crate(level, new Vec3(0.85f, 0.4f, 0.3f), 0.8f, 12f);
        Crate(level, new Vec3(0.2f, 1.4f, 0.25f), 0.8f, -6f);

        var bomb = Node("Bomb", level, new Vec3(2.1f, 0.42f, 0.1f));
        Part(bomb, "Body", PrimitiveShape.Sphere, _p.Bomb, Vec3.Zero, new Vec3(0.84f)).AddComponent<SphereCollider>();
        Part(bomb, "Band", PrimitiveShape.Cylinder, _p.BombBand, Vec3.Zero, new Vec3(0.87f, 0.06f, 0.87f));
        Part(bomb, "Fuse", PrimitiveShape.Cylinder, _p.Plank, new Vec3(0.08f, 0.47f, 0), new Vec3(0.07f, 0.1f, 0.07f), Quat.CreateFromAxisAngle(Vec3.UnitZ, -0.4f));
        // The impulse and the sound sit on the bomb, and Tick triggers them together with the
        // sparks and smoke.
        _impulse = bomb.AddComponent<CameraImpulse>();
        _impulse.Strength = 0.6f;
        _boom = bomb.AddComponent<AudioSource>();
        _boom.Clip = SoundNames.Explosion;
        _boom.Volume = 0.5f;

        for (int i = 0; i < 4; i++)
        {
            // Coins are 0.75 apart and alternate between heights 2.3 and 2.55. A flat cylinder has
            // its axis upright, so the quarter turn about x makes its face point at the camera.
            // Tick rewrites the rotation and has to repeat this turn.
            var coin = Part(level, "Coin" + i, PrimitiveShape.Cylinder, _p.Coin, new Vec3(-2.8f + i * 0.75f, 2.3f + (i % 2) * 0.25f, 0.1f),
                new Vec3(0.45f, 0.04f, 0.45f), Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2));
            _coins.Add(coin);
        }
    }

    /// <summary>
    /// The angle is in degrees about z, a tilt in the picture plane. It is set on the crate node,
    /// so box and planks tilt as one.
    /// </summary>
    private void Crate(SceneNode parent, Vec3 position, float size, float degrees)
    {
        var crate = Node("Crate", parent, position);
        crate.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees * MathX.Deg2Rad);
        Part(crate, "Box", PrimitiveShape.Box, _p.Wood, Vec3.Zero, new Vec3(size)).AddComponent<BoxCollider>();
        // Planks: two bands across the front and a frame, slightly proud of the faces.
        float s = size;
        // At 1.02 times the size a band stands out by 0.01 of the size on each side, enough to
        // keep its faces off the box's.
        Part(crate, "PlankTop", PrimitiveShape.Box, _p.Plank, new Vec3(0, s * 0.36f, 0), new Vec3(s * 1.02f, s * 0.14f, s * 1.02f));
        Part(crate, "PlankBottom", PrimitiveShape.Box, _p.Plank, new Vec3(0, -s * 0.36f, 0), new Vec3(s * 1.02f, s * 0.14f, s * 1.02f));
        // Centred on the front face with thickness 0.03, the brace stands out by 0.015 of the
        // size, just beyond the bands' 0.01, so it shows where they cross.
        Part(crate, "Brace", PrimitiveShape.Box, _p.Plank, new Vec3(0, 0, -s * 0.5f), new Vec3(s * 0.13f, s * 0.95f, s * 0.03f),
            Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 4));
    }

    private void BuildCharacters(SceneNode level)
    {
        _player = Character.Build(_engine, level, "Player", _p.Suit, _p.Suit, _p.Skin, _p.Gun);
        _player.Root.LocalPosition = new Vec3(-6.2f, 0f, 0.2f);
        // A starting pose only; Tick replaces the right shoulder's rotation on each call, while
        // the left keeps its value.
        _player.RightShoulder.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 80f * MathX.Deg2Rad);
        _player.LeftShoulder.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -10f * MathX.Deg2Rad);
        Part(_player.RightHand, "Gun", PrimitiveShape.Box, _p.Gun, new Vec3(0.02f, -0.1f, 0f), new Vec3(0.1f, 0.36f, 0.12f));
        Part(_player.RightHand, "Grip", PrimitiveShape.Box, _p.Gun, new Vec3(-0.06f, 0.02f, 0f), new Vec3(0.14f, 0.08f, 0.08f));

        _gunner = Character.Build(_engine, level, "Gunner", _p.Enemy, _p.EnemyDark, _p.Enemy);
        _gunner.Root.LocalPosition = new Vec3(-5.2f, 3.32f, 0.3f);
        // A quarter turn about the vertical brings the gunner's local +z round to world +x, which
        // is where the view cone then opens.
        _gunner.Root.LocalRotation = Quat.CreateFromAxisAngle(MathX.Up, 90f * MathX.Deg2Rad);
        Part(_gunner.Torso, "Band", PrimitiveShape.Cylinder, _p.Band, new Vec3(0, 0.1f, 0), new Vec3(1.04f, 0.12f, 1.04f));
        // Swings the hanging arm up to nearly level along local +z, the same way as the cone.
        _gunner.RightShoulder.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, -80f * MathX.Deg2Rad);

        // Being a child of the gunner's root, the cone turns and moves with it, and its vertices
        // can stay in local coordinates.
        _coneNode = Node("ViewCone", _gunner.Root, new Vec3(0, 1.1f, 0));
        // The mesh starts empty; UpdateCone fills it on every tick.
        _cone = new RuntimeMesh("View Mesh");
        _coneNode.AttachComponent(new MeshFilter { Mesh = _cone });
        _coneNode.AttachComponent(new RuntimeMeshRenderer { Material = _p.Cone });

        _dummy = Character.Build(_engine, level, "Dummy", _p.Enemy, _p.EnemyDark, _p.Enemy);
        _dummy.Root.LocalPosition = new Vec3(-2.4f, 0f, 0.3f);
        _dummy.Root.LocalRotation = Quat.CreateFromAxisAngle(MathX.Up, -20f * MathX.Deg2Rad);
        _dummy.LeftShoulder.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -25f * MathX.Deg2Rad);
        _dummy.RightShoulder.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 25f * MathX.Deg2Rad);

        // The height is the underside of the beam, 6.3 - 0.15 = 6.15.
        _ropeAnchor = Node("RopeAnchor", level, new Vec3(5.2f, 6.15f, 0.3f));
        // Hanging 3.95 below the anchor as its child, she swings like a pendulum when only the
        // anchor is rotated.
        _princess = Node("Princess", _ropeAnchor, new Vec3(0, -3.95f, 0));
        Part(_princess, "Dress", PrimitiveShape.Cylinder, _p.Dress, new Vec3(0, 0.45f, 0), new Vec3(0.7f, 0.45f, 0.6f));
        Part(_princess, "Body", PrimitiveShape.Capsule, _p.Dress, new Vec3(0, 1.15f, 0), new Vec3(0.34f, 0.26f, 0.26f));
        Part(_princess, "Head", PrimitiveShape.Sphere, _p.Skin, new Vec3(0, 1.62f, 0), new Vec3(0.36f));
        Part(_princess, "Hair", PrimitiveShape.Sphere, _p.Hair, new Vec3(0, 1.68f, 0.05f), new Vec3(0.4f, 0.36f, 0.36f));
        Part(_princess, "Crown", PrimitiveShape.Cylinder, _p.Crown, new Vec3(0, 1.86f, 0), new Vec3(0.22f, 0.05f, 0.22f));
        Part(_princess, "ArmL", PrimitiveShape.Capsule, _p.Skin, new Vec3(-0.12f, 1.95f, 0), new Vec3(0.09f, 0.2f, 0.09f), Quat.CreateFromAxisAngle(Vec3.UnitZ, -0.2f));
        Part(_princess, "ArmR", PrimitiveShape.Capsule, _p.Skin, new Vec3(0.12f, 1.95f, 0), new Vec3(0.09f, 0.2f, 0.09f), Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.2f));

        // Kept at the origin under a level that is also at the origin, and not under the swinging
        // anchor, because Tick supplies the rope's points in world coordinates.
        var ropeNode = Node("Rope", level, Vec3.Zero);
        _rope = ropeNode.AddComponent<PolylineRenderer>();
        _rope.Width = 0.07f;
        _rope.Color = Colors.Hex("#B08D57");
    }

    private void BuildEffects(SceneNode level)
    {
        var aimNode = Node("AimPreview", level, Vec3.Zero);
        _aim = aimNode.AddComponent<PolylineRenderer>();
        _aim.StartWidth = 0.09f;
        _aim.EndWidth = 0.05f;
        _aim.StartColor = Color.White.WithAlpha(0.95f);
        _aim.EndColor = Color.White.WithAlpha(0.0f);
        _aim.DashLength = 0.22f;
        _aim.GapLength = 0.16f;

        var sparks = Node("Sparks", level, new Vec3(2.1f, 0.9f, 0.1f));
        _sparks = sparks.AddComponent<ParticleEmitter>();
        // Bursts wait for Tick. The lifetime of 0.7 is shorter than the 2.4 between bursts, so one
        // burst is gone before the next begins.
        _sparks.PlayOnCreate = false;
        _sparks.BurstCount = 70;
        _sparks.MaxParticles = 160;
        _sparks.Lifetime = 0.7f;
        _sparks.StartSize = 0.32f;
        _sparks.EndSize = 0.02f;
        _sparks.Speed = 4.5f;
        _sparks.Gravity = 5f;
        _sparks.Drag = 1.6f;
        _sparks.StartColor = Colors.Hex("#FFC400");
        _sparks.EndColor = Colors.Hex("#FF3D00").WithAlpha(0f);

        var glow = Node("Smoke", level, new Vec3(2.1f, 0.9f, 0.1f));
        _glow = glow.AddComponent<ParticleEmitter>();
        _glow.PlayOnCreate = false;
        _glow.BurstCount = 18;
        _glow.Lifetime = 1.1f;
        _glow.StartSize = 0.5f;
        _glow.EndSize = 1.3f;
        _glow.Speed = 1.2f;
        // The sign is opposite to that of the sparks, so the smoke drifts up while they fall.
        _glow.Gravity = -0.8f;
        _glow.StartColor = new Color(0.45f, 0.42f, 0.4f, 0.55f);
        _glow.EndColor = new Color(0.7f, 0.7f, 0.7f, 0f);
    }

    /// <summary>Moves what moves: idle motion, the swinging princess, spinning coins, the aim line, bursts.</summary>
    public void Tick(float time)
    {
        float breathe = 1f + 0.025f * MathF.Sin(time * 2.4f);
        // Repeats the torso scale from Character.Build and varies only the height, by 2.5 percent
        // either way. A new size there has to be entered here too; the same goes for the head
        // height 1.74 below.
        _player.Torso.LocalScale = new Vec3(0.4f, 0.26f * breathe, 0.26f);
        _dummy.Head.LocalPosition = new Vec3(0, 1.74f + 0.015f * MathF.Sin(time * 2.1f), 0);
        _dummy.Root.LocalRotation = Quat.CreateFromAxisAngle(MathX.Up, (-20f + 6f * MathF.Sin(time * 0.9f)) * MathX.Deg2Rad);
        // Ranges from 10 to 26 degrees above the horizontal and drives both the arm and the aim
        // line.
        float aimAngle = 18f + 8f * MathF.Sin(time * 0.7f);
        // The arm hangs along -y, so 90 degrees makes it level toward +x. The last 10 are taken
        // off to hold the arm a little under the aim line: at 18 degrees of aim it points 8
        // degrees up.
        _player.RightShoulder.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, (90f + aimAngle - 10f) * MathX.Deg2Rad);

        // Rotated before the rope's ends are read below, so the rope matches this tick's swing of
        // up to 0.12 radians.
        _ropeAnchor.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.12f * MathF.Sin(time * 1.3f));
        Vec3 top = _ropeAnchor.Position;
        // The grip is 2.05 above her origin, at her raised arms, which leaves 3.95 - 2.05 = 1.9 of
        // rope.
        Vec3 bottom = _princess.TransformPoint(new Vec3(0, 2.05f, 0));
        for (int i = 0; i < _ropePoints.Length; i++)
        {
            // Dividing by the count less one makes the last point land exactly on the lower end.
            float t = i / (float)(_ropePoints.Length - 1);
            // The first sine is zero at both ends, so the sideways ripple of at most 0.05 leaves
            // the attachment points fixed.
            _ropePoints[i] = Vec3.Lerp(top, bottom, t) + new Vec3(0.05f * MathF.Sin(t * MathF.PI) * MathF.Sin(time * 2f), 0, 0);
        }
        _rope.SetPositions(_ropePoints);

        // The quarter turn is applied first and the spin about the vertical after it. In the other
        // order the coin would turn round its own axis and seem to stand still. Each coin runs 0.6
        // radians ahead of the one before.
        for (int i = 0; i < _coins.Count; i++)
            _coins[i].LocalRotation = Quat.CreateFromAxisAngle(MathX.Up, time * 2.2f + i * 0.6f) * Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2);

        // Has to follow the shoulder rotation above, since the line starts at the hand.
        UpdateAim(aimAngle);
        UpdateCone(time);

        if (time >= _nextBurst)
        {
            // Counted from the actual time, so a late tick fires one burst and does not catch up:
            // firing at 3.0 sets the next to 5.4.
            _nextBurst = time + 2.4f;
            _sparks.Play();
            _glow.Play();
            _impulse.Fire();
            _boom.Play();
        }
    }

    /// <summary>
    /// Traces a thrown body's path, start + v t - g t²/2, with speed 9 and gravity 6. The direction
    /// comes from the angle in the world's x-y plane, not from how the hand is turned.
    /// </summary>
    private void UpdateAim(float degrees)
    {
        Vec3 start = _player.RightHand.TransformPoint(new Vec3(0, -0.3f, 0));
        float a = degrees * MathX.Deg2Rad;
        var v = new Vec3(MathF.Cos(a), MathF.Sin(a), 0) * 9f;
        for (int i = 0; i < _aimPoints.Length; i++)
        {
            // The 24 points cover t from 0 to 1.15. At 18 degrees the last one lies about 9.8 to
            // the right of the start and 0.8 below it.
            float t = i * 0.05f;
            _aimPoints[i] = start + v * t + new Vec3(0, -0.5f * 6f * t * t, 0);
        }
        _aim.SetPositions(_aimPoints);
    }

    private void UpdateCone(float time)
    {
        // A fan in the gunner's horizontal plane, opening along its forward (+z local), as the game builds it.
        int rays = _coneVerts.Length - 1;
        // Half the opening, so the whole fan spans 70 degrees.
        float half = 35f * MathX.Deg2Rad;
        float radius = 4.2f + 0.2f * MathF.Sin(time);
        _coneVerts[0] = Vec3.Zero;
        for (int i = 0; i < rays; i++)
        {
            // Runs from -half at the first ray to +half at the last, both included; with 25 rays
            // the middle one, i = 12, points straight ahead.
            float ang = -half + 2f * half * i / (rays - 1);
            _coneVerts[i + 1] = new Vec3(MathF.Sin(ang), 0, MathF.Cos(ang)) * radius;
        }
        int k = 0;
        for (int i = 0; i + 1 < rays; i++)
        {
            // Each triangle joins the apex to two neighbouring rim points, from (0, 1, 2) to (0,
            // 24, 25).
            _coneTris[k++] = 0; _coneTris[k++] = i + 1; _coneTris[k++] = i + 2;
        }
        // The old contents are dropped first and the vertices go in before the triangles that
        // index them. Only the k indices written are passed on, which with 25 rays is the whole
        // array.
        _cone.Clear();
        _cone.SetVertices(_coneVerts);
        _cone.SetTriangles(_coneTris.AsSpan(0, k));
    }
}
