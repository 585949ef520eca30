/*
 * Compares the record types of the game assembly with a written catalogue, by reflection. Records
 * splits the catalogue into a type name and a field list per line, and xUnit feeds the pairs to
 * both theories. One checks that the type is a public struct whose instance fields match the list
 * in name, type and order; the other checks that a record fresh from a World equals the type's
 * zero value. When a record changes, its catalogue line has to change with it. A struct without a
 * line in the catalogue is not checked.
 */
using System.Reflection;
using Kestrel.Ecs;

namespace Kestrel.Game.Tests.Binding;

/// <summary>
/// Content files, templates and every system refer to the records by these exact names, field names and
/// field order (misspellings included), so a rename anywhere is a break.
/// </summary>
public sealed class CatalogueTests
{
    // "Namespace.Type: Field:Type ..."; a type with nothing after the colon is a tag.
    private const string Catalogue = """
        Modules.EventGroup.GameState:
        Modules.EventGroup.StateEnter:
        Modules.EventGroup.NextLevelState:
        Modules.EventGroup.GamePlayState:
        Modules.EventGroup.RoundCompletedState:
        Modules.EventGroup.RoundFailedState:
        Modules.EventGroup.RestartRoundState:
        Modules.ViewHub.StageView: Object:SceneNode Transform:SceneNode
        Modules.UPhysics.RigidbodyComponent: Rigidbody:RigidBody
        Modules.UPhysics.Collidied: Collision:Collision Other:Entity
        Modules.UPhysics.Triggered: Collider:Collider Other:Entity
        Modules.URenderer.LineRendererComponent: LineRenderer:PolylineRenderer
        Modules.URenderer.BecomeVisibleSignal:
        Modules.URenderer.BecomeInvisibleSignal:
        Modules.UserInput.OnScreenTapDown:
        Modules.UserInput.OnScreenTapUp:
        Modules.UserInput.OnScreenHold:
        Modules.UserInput.PointerDown:
        Modules.UserInput.PointerUp:
        Modules.UserInput.PointerClick:
        Modules.LevelSpawner.SpawnLevelSignal: LevelID:Int32
        Modules.LevelSpawner.LevelSpawnedSignal:
        Modules.LevelSpawner.KeyedLevelAsset: Handle:AssetHandle StartTime:Single TargetAddres:String
        Modules.LevelSpawner.AssetSpawnedTag:
        Modules.LevelSpawner.LevelEntityTag:
        Modules.LevelSpawner.CleanEntityTag:
        UICoreECS.ShowScreenTag: Layer:Int32 ID:Int32
        UICoreECS.UIScreen: Layer:Int32 ID:Int32 Active:Boolean Screen:ECSUIScreen
        UICoreECS.ScreenUpdateTag:
        UICoreECS.UIUpdate:
        Modules.Kestrel.UI.ResetBulletsInfoSignal:
        Modules.Kestrel.UI.StarsInfoUpdateTag:
        Modules.Kestrel.UI.ShowTutorialSignal:
        Modules.Kestrel.UI.BulletsInfoPanelComponent: View:BulletsInfoPanel
        Modules.Kestrel.UI.LevelInfoPanelComponent: View:LevelInfoPanel
        Modules.Kestrel.UI.CollectableInfoPanelComponent: View:CollectableInfoPanel
        Modules.Kestrel.UI.StarsInfoPanelComponent: View:StarsInfoPanel
        Modules.Kestrel.UI.KillInfoPanelComponent: View:KillInfoPanel
        Modules.Kestrel.UI.KillMessagePanelComponent: View:KillMessagePanel
        Modules.Kestrel.UI.TutorialPanelComponent: View:TutorialPanel
        Modules.Currency.WalletUIView: View:WalletUI
        Modules.Currency.CurrencyChangedSignal:
        Modules.CameraUtils.VirtualCamera: id:Int32 Camera:CameraRig
        Modules.CameraUtils.SwitchCameraTag: LookAt:Boolean Follow:Boolean target:SceneNode CameraId:Int32
        Modules.Utils.LiveTime: RemainingTime:Single
        Modules.Utils.DestroyTag: DestroyTime:Single
        Modules.Utils.CustomRagdollComponent: Colliders:List<Collider> Rigidbodies:List<RigidBody> Animator:AnimationController HitTrigger:Collider DefaultColliderEnable:Boolean Limbs:List<Limb> Center:SceneNode
        Modules.Kestrel.Player:
        Modules.Kestrel.TargetDummy:
        Modules.Kestrel.HostageDummy:
        Modules.Kestrel.GunnerDummy: ViewRadius:Single ViewAngle:Single
        Modules.Kestrel.DestroyedDummyTag:
        Modules.Kestrel.DoKillDummy: Source:Vector3 KillForce:Single ExplodeRagdoll:Boolean ThrowRagdoll:Boolean Bleed:Boolean
        Modules.Kestrel.Kill:
        Modules.Kestrel.Headshot: position:Vector3
        Modules.Kestrel.LevelInfo: MaxStars:Int32 MinStars:Int32
        Modules.Kestrel.BulletsInfo: BulletsAmmount:Int32
        Modules.Kestrel.Interactions.Bomb: Radius:Single Force:Single ImmuneToCollision:Boolean
        Modules.Kestrel.Interactions.Destructible: IsConsumeBullet:Boolean InnerObjectCollider:Collider InnerObjectRbody:RigidBody DestructByCollision:Boolean DestructByCollisionMask:LayerMask Collectable:Boolean
        Modules.Kestrel.Interactions.KillDestructible:
        Modules.Kestrel.Interactions.CollectableItemDestroyedTag:
        Modules.Kestrel.Interactions.DynamicObject: Rigidbody:RigidBody
        Modules.Kestrel.Interactions.CanKillByCollide:
        Modules.Kestrel.Environment.AbleToRicocheted:
        Modules.Kestrel.Environment.ConsumeBullet:
        Modules.Kestrel.Interactions.Coin: CoinsAmmount:Int32
        Modules.Kestrel.Interactions.CoinsUIAmmountSignal:
        Modules.Kestrel.Interactions.InteractableButton: RigidbodyForEnable:RigidBody Animator:AnimationController
        Modules.Kestrel.Interactions.Door: Animator:AnimationController OpenPoint:SceneNode
        Modules.Kestrel.Environment.LevelObject:
        Modules.Kestrel.Systems.IsMirroredTag:
        Modules.Kestrel.Systems.RotateThis: TransformForRotate:SceneNode
        Modules.Kestrel.Shooting.AimingTarget: AimingRoot:SceneNode AimingSpineRoot:SceneNode AimOffset:Vector3 Disable:Boolean
        Modules.Kestrel.Shooting.ShootingTarget: ShootPoint:SceneNode
        Modules.Kestrel.Shooting.Aiming: AimPosition:Single force:Single
        Modules.Kestrel.Shooting.AimingEnter:
        Modules.Kestrel.Shooting.AimingExit: LastAimValue:Single LastAimForce:Single CanShoot:Boolean LastAimPoint:Vector3
        Modules.Kestrel.Shooting.AimTransition: Duration:Single
        Modules.Kestrel.Shooting.DoAimEnter:
        Modules.Kestrel.Shooting.DoAimExit:
        Modules.Kestrel.Shooting.Reloading:
        Modules.Kestrel.Shooting.DoShoot:
        Modules.Kestrel.Shooting.Bullet: Speed:Single GravityModifier:Single Direction:Vector3 RemainingRichochetes:Int32 ForwardPoint:SceneNode RichocheteParticles:ParticleEmitter BloodParticles:ParticleEmitter BlackParticles:ParticleEmitter Source:BulletSource Impulse:Single
        Modules.Kestrel.Shooting.BulletCollided: HitPoint:Vector3 HitNormal:Vector3 Other:Entity
        Modules.Kestrel.Shooting.BulletHit: Bullet:Entity HitPoint:Vector3 HitDirection:Vector3 Impulse:Single OtherCollider:Collider BulletComponent:Bullet
        Modules.Kestrel.Shooting.BulletStuckTag: Other:Collider RagdollComponent:CustomRagdollComponent HasRagdoll:Boolean
        Modules.Kestrel.Shooting.BulletStuck: timer:Single ParentRigidbody:RigidBody ParentCollider:Collider Direction:Vector3 RagdollComponent:CustomRagdollComponent tearedOff:Boolean HasRagdoll:Boolean
        Modules.Kestrel.EnemyReloading: ReloadTimer:Single
        Modules.Kestrel.DoEnemyShoot:
        Modules.Kestrel.DoEnemyDelayedShot: Delay:Single
        Modules.Kestrel.RotationTarget: RotationAngle:Single FinalAngle:Vector3 RotationSpeed:Single RotationPause:Single PauseValue:Single
        Modules.Kestrel.TweenRotating: RotateTime:Single
        Modules.Kestrel.DoRotateSignal:
        Modules.Kestrel.Rope: LineRenderer:PolylineRenderer RopeParts:List<RopePartContainer> AlreadyCut:Boolean ReserveRenderer:PolylineRenderer RemoveJointOnCut:RopePartContainer
        Modules.Kestrel.RopeCutTag: PlaceForCut:Collider HitDirection:Vector3
        Modules.Kestrel.PrincessRope:
        Princess: Animator:AnimationController ModelRoot:SceneNode HappyMaterial:Material MeshRenderer:MeshRenderer LoveFx:ParticleEmitter Inited:Boolean Variants:List<AccessoriesVariant> Ropes:SceneNode LifebuoyAnimator:AnimationController
        Tied:
        InWater:
        Dead:
        Escaped:
        FloatBody: Depth:Single
        Shark: Animator:AnimationController LapStart:Vector3 LapEnd:Vector3 LapSet:Boolean
        CanKillShark: ElectricityTime:Single
        Electricity: Timer:Single
        LavaSensor: NowInLava:Boolean WasInLava:Boolean LavaSensorComponent:LavaSensorComponent
        MayGoingRed: Renderers:List<MeshRenderer> RedMaterial:Material GoingRedMaterial:Material GoingRed:Boolean AlreadyRed:Boolean
        Modules.Kestrel.Animations.UCharacterAnimator: Animator:AnimationController State:String AnimatorObject:SceneNode
        Modules.Kestrel.Animations.IdleAminationSwitcher: Delay:Single
        Modules.Kestrel.Animations.WalkingStartTag:
        Modules.Kestrel.Animations.AimingAnimationTag:
        Modules.Kestrel.Animations.ShootAnimationTag:
        """;

    /// <summary>
    /// TimeService serves only to find the assembly. The names in the catalogue carry no assembly
    /// part, so they have to be looked up in this one.
    /// </summary>
    private static readonly Assembly Game = typeof(Kestrel.Game.Core.TimeService).Assembly;

    /// <summary>
    /// Gives one theory case per catalogue line, so a broken record fails under its own name and
    /// the others still run. MemberData needs this method to stay public and static.
    /// </summary>
    public static TheoryData<string, string> Records()
    {
        var data = new TheoryData<string, string>();
        // Trimming also takes off the carriage return that a source file with Windows line ends
        // would leave on the lines of the raw string.
        foreach (var line in Catalogue.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The first colon parts the type from its fields; later ones belong to the fields.
            // "Modules.Utils.LiveTime: RemainingTime:Single" splits into "Modules.Utils.LiveTime"
            // and "RemainingTime:Single".
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // For a tag the second slice starts at the very end of the line, which is allowed and
            // gives no text. In "Tied:" the colon is at index 4 and the slice starts at 5, the
            // length of the line.
            data.Add(line[..colon], line[(colon + 1)..].Trim());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_a_public_struct_with_exactly_its_fields_in_order(string typeName, string fields)
    {
        // Returns null for an unknown name instead of throwing, so that the check below can say
        // which type is missing. The match is case-sensitive, and a name without a dot, such as
        // Princess, means a type in the global namespace.
        var type = Game.GetType(typeName);

        Assert.True(type is not null, typeName + " is missing");
        // Enums are value types too, hence the extra test. IsPublic is false for a nested type,
        // even one declared public, so a record has to stand directly in a namespace.
        Assert.True(type.IsValueType && type.IsPublic && !type.IsEnum, typeName + " must be a public struct");
        // Private fields count as well, so a hidden helper field breaks the match, while static
        // fields and constants are left out. An auto-property would appear under the name of its
        // backing field. GetFields promises no order, so the fields are sorted by metadata token,
        // which follows the order of declaration.
        var actual = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name + ":" + Describe(f.FieldType));
        // Comparing whole strings catches a missing, extra, renamed, retyped or moved field in one
        // step. If LevelInfo declared MinStars first, the result would be "MinStars:Int32
        // MaxStars:Int32" and would not equal "MaxStars:Int32 MinStars:Int32".
        Assert.Equal(fields, string.Join(' ', actual));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_new_record_reads_as_all_zero(string typeName, string fields)
    {
        // Both theories share the same cases, so the field list has to be accepted here although
        // this test has no use for it.
        _ = fields;
        // A missing type is reported clearly by the field test; here it would surface as an
        // exception from MakeGenericMethod.
        var type = Game.GetType(typeName)!;

        // The type is known only at run time, so the generic method is closed over it by
        // reflection. Fresh is private and static, which is why both binding flags are needed and
        // why Invoke gets null as its target.
        var fresh = typeof(CatalogueTests).GetMethod(nameof(Fresh), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, null);

        // For a struct that declares no parameterless constructor, CreateInstance gives the zero
        // value. Both sides are boxed and compared by content, so reference fields of the fresh
        // record must be null and numbers 0.
        Assert.Equal(Activator.CreateInstance(type), fresh);
    }

    /// <summary>
    /// Goes through a real world instead of using default(T), so that anything Get sets in a new
    /// record shows up in the comparison.
    /// </summary>
    private static object Fresh<T>() where T : struct
    {
        var world = new World();
        // Taken by value and not by ref, so the copy stays as it was when the world is destroyed
        // on the next line.
        var record = world.NewEntity().Get<T>();
        world.Destroy();
        return record;
    }

    /// <summary>
    /// Name alone would hide the element type of a list, so lists are spelled out, as in
    /// List&lt;Limb&gt;. Other types go by their runtime name without the namespace: float reads as
    /// Single, int as Int32 and bool as Boolean, and the catalogue has to use those forms.
    /// </summary>
    private static string Describe(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
            ? $"List<{type.GetGenericArguments()[0].Name}>"
            : type.Name;
}
