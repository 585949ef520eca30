using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.URenderer;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;

namespace Kestrel.Game.Tests.Shooting;

/// <summary>
/// A headless game frame with the player, a level with ammunition and the gameplay state. The pointer is
/// driven by a scripted input timeline; frames are 1/60 s unless a test says otherwise.
/// </summary>
internal sealed class ShootingFixture : AreaRig
{
    public const float Dt = 1f / 60f;
    public static readonly Vec2 Centre = new(640f, 360f);

    public ShootingFixture(Action<ShootingFixture, SystemGroup> build, float frameTime = Dt, Action<ShootingFixture>? configure = null)
    {
        configure?.Invoke(this);
        Host = new EcsTestHost((group, _, _) => build(this, group), frameTime);
        Engine.Input.ScreenWidth = 1280;
        Engine.Input.ScreenHeight = 720;
        // A fresh install has haptics on; tests that read the flag share the statics collection.
        _ = new Modules.Vibration.VibroSettings(Engine.Prefs);
    }

    public AimingConfig Aiming { get; } = new()
    {
        MinAim = -0.5f,
        MaxAim = 0.5f,
        XSensitivity = 0f,
        YSensitivity = 0f,
        // 4.5 and 11.4 frames: no transition ends on a frame boundary.
        EnterTime = 0.075f,
        ExitTime = 0.19f,
    };

    public ShootingConfig Shooting { get; } = new()
    {
        BulletSpeed = 20f,
        BulletGravityModifier = 0f,
        BulletImpulse = 3f,
        MaxRicochetes = 2,
        BulletLiveTime = 4f,
        Arrow = new NodeTemplate(new SceneNode("Arrow"), "prefabs/test/arrow"),
        ShootingLayerMask = LayerMask.DefaultRaycastLayers,
    };

    public FakeBinding Binding { get; } = new();

    public Entity Player { get; private set; }
    public SceneNode PlayerNode { get; private set; } = null!;
    public SceneNode Root { get; private set; } = null!;
    public SceneNode Spine { get; private set; } = null!;
    public SceneNode ShootPoint { get; private set; } = null!;
    public Entity Level { get; private set; }
    public Entity State { get; private set; }

    /// <summary>The standard aiming, spawning and preview systems, in game order.</summary>
    public static void AimAndFire(ShootingFixture f, SystemGroup group) => group
        .Add(new HoldBridge())
        .Add(new AimingSystem(f.Aiming))
        .Add(new AimingEnterProcessing(f.Aiming))
        .Add(new AimingExitProcessing(f.Aiming))
        .Add(new AimDisplacementSystem())
        .Add(new BulletSpawner(f.Shooting, f.Binding));

    public ShootingFixture WithPlayer(Vec3? position = null)
    {
        PlayerNode = Engine.CreateNode("Player");
        PlayerNode.Position = position ?? new Vec3(-6f, 0f, 0f);
        Root = Engine.CreateNode("AimingRoot", PlayerNode);
        Spine = Engine.CreateNode("Spine", Root);
        ShootPoint = Engine.CreateNode("ShootPoint", Root);
        ShootPoint.LocalPosition = new Vec3(0.5f, 1.5f, 0f);

        Player = World.NewEntity();
        Player.Get<Player>();
        ref var target = ref Player.Get<AimingTarget>();
        target.AimingRoot = Root;
        target.AimingSpineRoot = Spine;
        target.AimOffset = new Vec3(1f, 0f, 0f);
        Player.Get<ShootingTarget>().ShootPoint = ShootPoint;
        ref var view = ref Player.Get<StageView>();
        view.Object = PlayerNode;
        view.Transform = PlayerNode;
        Binding.Link(PlayerNode, Player);
        return this;
    }

    public ShootingFixture WithLevel(int bullets = 3)
    {
        Level = World.NewEntity();
        Level.Get<BulletsInfo>().BulletsAmmount = bullets;
        return this;
    }

    public ShootingFixture Playing()
    {
        State = World.NewEntity();
        State.Get<GameState>();
        State.Get<GamePlayState>();
        return this;
    }

    /// <summary>Plays pointer events, each at a frame counted from the next one (0 = the next frame).</summary>
    public void Script(params (int Frame, InputAction Action, Vec2? At)[] events)
    {
        long first = Engine.Time.FrameCount;
        var list = new List<InputEvent>(events.Length);
        foreach (var (frame, action, at) in events) list.Add(new InputEvent(first + frame, 0f, action, at, Key.None));
        Engine.InputSource = new ScriptedInput(new InputScript(list, 1280, 720));
    }
}
