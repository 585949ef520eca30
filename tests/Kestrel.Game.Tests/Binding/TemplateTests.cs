/*
 * Checks what templates put on an entity when they are spawned, with the templates built in code
 * instead of loaded from content. Template adds a template component to a new node, the test sets
 * its fields, and Spawn makes an entity and runs the template's own Spawn on it. Fields and child
 * nodes have to be in place before that call, because the records are filled during it. The checks
 * read the records and, where it matters, node state, animator parameters or the engine log. Only
 * the coin test runs frames.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Environment;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.UPhysics;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Binding;

// The dummy template's shared indices are process-wide: every test that spawns dummies lives in this class.
public sealed class TemplateTests
{
    /// <summary>
    /// Lets the gunner test read the range that a dummy hands to its view cone, without a cone that
    /// draws anything.
    /// </summary>
    public sealed class FakeCone : SceneBehaviour, IViewCone
    {
        public float ViewRadius { get; set; }
        public float ViewAngle { get; set; }
    }

    private readonly EcsTestHost _host = EcsTestHost.With();

    private Engine Engine => _host.Engine;

    private Entity Spawn<T>(T template) where T : ViewElement
    {
        var entity = _host.World.NewEntity();
        template.Spawn(entity, _host.World);
        return entity;
    }

    private T Template<T>(string name = "Object") where T : ViewElement, new() => Engine.CreateNode(name).AddComponent<T>();

    /// <summary>
    /// The parameters that the tests read back, such as RandomInt and Gunner, are declared here,
    /// before a dummy is spawned. The controller sits on a child node, so a check can tell the
    /// model's node from the template's.
    /// </summary>
    private AnimationController Controller(SceneNode parent)
    {
        var c = Engine.CreateNode("Model", parent).AddComponent<AnimationController>();
        foreach (var name in new[] { "RandomFloat", "RandomFloat2", "RandomSpeed", "RandomSpeed2", "Gunner" })
            c.DeclareParameter(name, AnimatorParameterKind.Float);
        c.DeclareParameter("Even", AnimatorParameterKind.Bool);
        c.DeclareParameter("isHostage", AnimatorParameterKind.Bool);
        c.DeclareParameter("RandomInt", AnimatorParameterKind.Int);
        return c;
    }

    /// <summary>
    /// The count is held between 1 and 100: 0 and -5 rise to 1, 500 falls to 100, and 37 and 100
    /// pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(37, 37)]
    [InlineData(100, 100)]
    [InlineData(500, 100)]
    public void A_level_clamps_its_bullets_and_binds_no_scene_object(int authored, int expected)
    {
        var level = Template<LevelTemplate>("Level");
        level._bulletsAmmount = authored;
        level._maxStarsValue = 3;
        level._minStarsValue = 1;

        var entity = Spawn(level);

        Assert.Equal(expected, entity.Get<BulletsInfo>().BulletsAmmount);
        Assert.Equal((3, 1), (entity.Get<LevelInfo>().MaxStars, entity.Get<LevelInfo>().MinStars));
        // Removing a StageView destroys its node. The level gets neither that record nor an
        // EntityRef, so the end of its entity leaves the level's node standing.
        Assert.False(entity.Has<StageView>());
        Assert.Null(level.Node.GetComponent<EntityRef>());
    }

    [Fact]
    public void Dummies_share_one_animation_index_that_cycles_through_six_values()
    {
        // The index is static and carries on from one dummy to the next and from one test to
        // another, so the sequence is known only after it is set.
        TargetDummyTemplate.AnimationIndex = 0;
        var values = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            var dummy = Template<TargetDummyTemplate>("Dummy" + i);
            dummy._animator = Controller(dummy.Node);
            Spawn(dummy);
            values.Add(dummy._animator.GetInteger("RandomInt"));
            float speed = dummy._animator.GetFloat("RandomSpeed");
            Assert.InRange(speed, 0.8f, 1.2f);
            Assert.InRange(dummy._animator.GetFloat("RandomSpeed2"), 1.5f, 3f);
        }
        // The value written is already one step on from the index's start at 0, so the first dummy
        // gets 1 and the sixth wraps round to 0.
        Assert.Equal([1, 2, 3, 4, 5, 0], values);
    }

    /// <summary>
    /// The switcher needs both flags to be off, while the walking tag follows the walking flag
    /// alone, whether or not the dummy rotates.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void Only_standing_dummies_get_an_idle_switcher(bool walking, bool rotating, bool expected)
    {
        var dummy = Template<TargetDummyTemplate>();
        dummy._walking = walking;
        dummy._doRotate = rotating;

        var entity = Spawn(dummy);

        Assert.Equal(expected, entity.Has<IdleAminationSwitcher>());
        // Read only when the record is expected, because Get adds a missing record and its Delay
        // would then read as 0.
        if (expected) Assert.InRange(entity.Get<IdleAminationSwitcher>().Delay, 1f, 3f);
        Assert.Equal(walking, entity.Has<WalkingStartTag>());
    }

    [Fact]
    public void Heating_materials_are_handed_out_in_turn_to_lava_sensing_dummies()
    {
        // Static like the animation index, so it is set to make A the first material handed out.
        TargetDummyTemplate.GoingRedMaterialIndex = 0;
        var config = new GoingRedConfig { GoingRedEnemyMaterials = [new Material { Name = "A" }, new Material { Name = "B" }] };
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var dummy = Template<TargetDummyTemplate>();
            dummy.goingRedConfig = config;
            dummy.lavaSensor = Engine.CreateNode("Sensor", dummy.Node).AddComponent<LavaSensorComponent>();
            var entity = Spawn(dummy);
            Assert.Same(dummy.lavaSensor, entity.Get<LavaSensor>().LavaSensorComponent);
            names.Add(entity.Get<MayGoingRed>().GoingRedMaterial!.Name);
        }
        // Has neither a sensor nor a config, so it must get no material and must not move the
        // index on.
        var plain = Spawn(Template<TargetDummyTemplate>());
        Assert.False(plain.Has<MayGoingRed>());
        Assert.Equal(["A", "B", "A"], names);
        // With two materials the index goes from 0 to 1, back to 0, and to 1 again after the third
        // dummy.
        Assert.Equal(1, TargetDummyTemplate.GoingRedMaterialIndex);
    }

    [Fact]
    public void A_gunner_shows_its_view_cone_with_its_range_and_a_hostage_tells_its_controller()
    {
        var dummy = Template<TargetDummyTemplate>();
        dummy._animator = Controller(dummy.Node);
        dummy._isGunner = true;
        dummy._isHostage = true;
        dummy._viewRadius = 7f;
        dummy._viewAngle = 45f;
        dummy.BulletSpawnPoint = Engine.CreateNode("Muzzle", dummy.Node);
        // The cone sits two levels below the dummy and is switched off, so the template has to
        // search deeper than its direct children, include inactive nodes, and then switch the cone
        // on.
        var coneNode = Engine.CreateNode("Cone", Engine.CreateNode("Rig", dummy.Node));
        coneNode.SetActive(false);
        var cone = coneNode.AddComponent<FakeCone>();

        var entity = Spawn(dummy);

        Assert.Equal((7f, 45f), (entity.Get<GunnerDummy>().ViewRadius, entity.Get<GunnerDummy>().ViewAngle));
        Assert.Same(dummy.BulletSpawnPoint, entity.Get<ShootingTarget>().ShootPoint);
        Assert.Equal((7f, 45f), (cone.ViewRadius, cone.ViewAngle));
        Assert.True(coneNode.ActiveSelf);
        Assert.Equal(1f, dummy._animator.GetFloat("Gunner"));
        Assert.True(dummy._animator.GetBool("isHostage"));
        Assert.True(entity.Has<HostageDummy>());
        // The test asks for no rotation; being a gunner must not bring a RotationTarget with it.
        Assert.False(entity.Has<RotationTarget>());
    }

    [Fact]
    public void A_dummy_body_spawns_animated_with_its_ragdoll_colliders_as_triggers_when_asked()
    {
        var dummy = Template<TargetDummyTemplate>();
        var bone = Engine.CreateNode("Bone", dummy.Node);
        var collider = bone.AddComponent<BoxCollider>();
        var body = bone.AddComponent<RigidBody>();
        var trigger = dummy.Node.AddComponent<SphereCollider>();
        // Switched off beforehand, so that the last check can tell whether spawning changed it.
        trigger.Enabled = false;
        dummy._animator = Controller(dummy.Node);
        dummy.Ragdoll = new CustomRagdollComponent { Colliders = [collider], Rigidbodies = [body], Animator = dummy._animator, Center = bone, Limbs = [] };
        dummy.useRagdollColliders = true;
        dummy.HitTrigger = trigger;

        var entity = Spawn(dummy);

        ref var ragdoll = ref entity.Get<CustomRagdollComponent>();
        Assert.True(ragdoll.DefaultColliderEnable);
        // The bone's collider stays on, but as a trigger, so it can be hit without pushing other
        // bodies away. The kinematic body keeps physics from moving the bone while the animation
        // drives it.
        Assert.True(collider.Enabled);
        Assert.True(collider.IsTrigger);
        Assert.True(body.IsKinematic);
        Assert.Same(trigger, ragdoll.HitTrigger);
        Assert.Same(bone, ragdoll.Center);
        // The trigger is set after the body is put in animated mode, so its authored state stays.
        Assert.False(trigger.Enabled);
    }

    [Fact]
    public void A_player_without_a_controller_logs_null_animator_and_still_spawns()
    {
        // The Animator field stays unset. The template reports that in the log instead of
        // throwing, so the records for the player and its aiming are still added.
        var player = Template<PlayerTemplate>("Player");
        player._aimingRoot = Engine.CreateNode("Aim", player.Node);

        var entity = Spawn(player);

        Assert.True(Engine.Log.Contains(LogLevel.Error, "Null animator"));
        Assert.True(entity.Has<Player>());
        Assert.Null(entity.Get<UCharacterAnimator>().Animator);
        // The test sets no offset, so this value comes from the template.
        Assert.Equal(new Vec3(1, 0, 0), entity.Get<AimingTarget>().AimOffset);
    }

    [Fact]
    public void An_inverted_player_turns_its_aiming_root_around()
    {
        var player = Template<PlayerTemplate>("Player");
        player.Animator = Controller(player.Node);
        var aim = Engine.CreateNode("Aim", player.Node);
        // Starts from a rotation other than none, so the test shows that the root is turned from
        // where it stands and not set to a fixed direction.
        aim.Rotation = Quat.CreateFromAxisAngle(MathX.Up, 0.3f);
        var before = aim.Forward;
        player._aimingRoot = aim;
        player.inverted = true;

        var entity = Spawn(player);

        // Half a turn about the up axis reverses the forward direction; the small distance allows
        // for rounding.
        Assert.True(Vec3.Distance(-before, aim.Forward) < 1e-4f);
        // The recorded object is the controller's own node, here the Model child, and not the
        // player's node.
        Assert.Same(player.Animator.Node, entity.Get<UCharacterAnimator>().AnimatorObject);
        Assert.False(Engine.Log.Contains(LogLevel.Error, "Null animator"));
    }

    [Fact]
    public void A_level_object_reports_its_contacts_through_a_listener_it_adds()
    {
        // The test adds no listener of its own. Spawn has to add one, list it in _components and
        // tie it to the entity, or the contact below would leave no record.
        var wall = Template<LevelObjectTemplate>("Wall");
        var entity = Spawn(wall);
        var ball = Engine.CreateNode("Ball");
        var collider = ball.AddComponent<SphereCollider>();

        Engine.NotifyContactBegin(wall.Node, new Collision(collider, ball, null, Vec3.Zero, MathX.Up));

        Assert.True(entity.Has<LevelObject>());
        Assert.Single(wall._components);
        Assert.Same(ball, entity.Get<Collidied>().Collision.Node);
    }

    [Fact]
    public void A_coin_spins_its_first_child_forever()
    {
        var coin = Template<CoinTemplate>("Coin");
        // The child has to exist before Spawn, since that is when the spin is started on it.
        var model = Engine.CreateNode("Model", coin.Node);

        var entity = Spawn(coin);
        // Leaves time for a tween with an end to run out, so that the check below speaks for one
        // that repeats.
        _host.Frame(400);

        // The amount is not set by the test, so 10 is what the template gives by default.
        Assert.Equal(10, entity.Get<Coin>().CoinsAmmount);
        Assert.True(Engine.Tweens.IsTweening(model));
    }

    [Fact]
    public void Small_templates_copy_their_fields_and_defaults()
    {
        // Nothing is set on the bomb, so these three values are the template's defaults.
        var bomb = Spawn(Template<BombTemplate>()).Get<Bomb>();
        Assert.Equal((1f, 100f, false), (bomb.Radius, bomb.Force, bomb.ImmuneToCollision));

        var crate = Template<DestructableTemplate>();
        // Only bit 2 is set, and the record has to carry the same bits, a value of 4.
        crate.DestructByCollisionMask = new LayerMask(0b100);
        var crateEntity = Spawn(crate);
        Assert.True(crateEntity.Get<Destructible>().IsConsumeBullet);
        Assert.Equal(0b100u, crateEntity.Get<Destructible>().DestructByCollisionMask.Value);
        // A destructible does not kill by collision just for being one, whereas the dynamic object
        // below does get that record.
        Assert.False(crateEntity.Has<CanKillByCollide>());

        var barrel = Template<DynamicObjectTemplate>();
        barrel.Rigidbody = barrel.Node.AddComponent<RigidBody>();
        var barrelEntity = Spawn(barrel);
        Assert.Same(barrel.Rigidbody, barrelEntity.Get<DynamicObject>().Rigidbody);
        Assert.True(barrelEntity.Has<CanKillByCollide>());
        Assert.True(barrelEntity.Has<AbleToRicocheted>());
        Assert.False(barrelEntity.Has<CanKillShark>());

        // The button, the rope and the princess are spawned bare: the test sets none of their
        // scene references, and Spawn still has to get through and add the records.
        var button = Spawn(Template<ButtonTemplate>());
        Assert.True(button.Has<InteractableButton>() && button.Has<ConsumeBullet>());

        var rope = Template<RopeTemplate>();
        rope.PrincessRope = true;
        Assert.True(Spawn(rope).Has<PrincessRope>());

        var princess = Spawn(Template<PrincessTemplate>());
        Assert.True(princess.Has<Princess>() && princess.Has<Tied>() && princess.Has<FloatBody>() && princess.Has<CustomRagdollComponent>());
        // As with the dummies, the sensor record depends on a sensor being assigned, and none is
        // here.
        Assert.False(princess.Has<LavaSensor>());
    }
}
