using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The gunner of the shipped gunner level, played as a player plays it: it patrols its step, turning to and
/// from the player; it shoots the player who aims in its sight, and only then; a shot fired while it looks
/// away downs it unseen.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class GunnerPlaytests
{
    private const string Level = "levels/level_003";
    private const int DragFrames = 3;
    private static readonly Vec3 EyeHeight = new(0f, 1f, 0f);

    private sealed class Duel
    {
        public Duel()
        {
            Run = new GameSession().Open(Level);
            Run.TapToStart();
            var world = Run.World!;
            var gunners = world.GetFilter<Filter<GunnerDummy, StageView>>();
            Assert.Equal(1, gunners.GetEntitiesCount());
            Gunner = gunners.GetEntity(0);
            GunnerNode = gunners.Get2(0).Transform!;
            var players = world.GetFilter<Filter<Player, StageView>>();
            Player = players.GetEntity(0);
            PlayerNode = players.Get2(0).Transform!;
            EnemyBullets = world.GetFilter<Filter<Bullet, StageView>>();
        }

        public LevelRun Run { get; }
        public Entity Gunner { get; }
        public SceneNode GunnerNode { get; }
        public Entity Player { get; }
        public SceneNode PlayerNode { get; }
        private Filter<Bullet, StageView> EnemyBullets { get; }

        /// <summary>The point the gunner aims at: the player's first child.</summary>
        public Vec3 Target => PlayerNode.GetChild(0).Position;

        public bool Aiming => Player.Has<Aiming>();

        public int FlyingEnemyBullets()
        {
            int n = 0;
            foreach (var i in EnemyBullets)
                if (EnemyBullets.Get1(i).Source == BulletSource.Enemy) n++;
            return n;
        }

        public ref Bullet FirstEnemyBullet()
        {
            foreach (var i in EnemyBullets)
                if (EnemyBullets.Get1(i).Source == BulletSource.Enemy) return ref EnemyBullets.Get1(i);
            throw new InvalidOperationException("no gunner bullet is flying");
        }

        /// <summary>Runs until the patrolling gunner has just turned toward the player (or away from him).</summary>
        public void WaitUntilItTurns(bool toward)
        {
            bool Facing(bool t) => t ? GunnerNode.Forward.X < -0.9f : GunnerNode.Forward.X > 0.9f;
            Assert.True(Run.RunUntil(_ => !Facing(toward), 600), "the gunner never turned");
            Assert.True(Run.RunUntil(_ => Facing(toward), 600), "the gunner never turned back");
        }

        /// <summary>Presses at the centre and drags over a few frames, then keeps holding.</summary>
        public void PressAndDrag(Shot drag)
        {
            var from = Run.Centre;
            Run.Pointer.Press(from);
            Run.Step();
            for (int i = 1; i <= DragFrames; i++)
            {
                Run.Pointer.MoveTo(from + new Vec2(drag.Dx * i / (float)DragFrames, drag.Dy * i / (float)DragFrames));
                Run.Step();
            }
        }
    }

    [Fact]
    public void A_player_holding_an_aim_in_the_gunners_sight_is_shot_and_loses_the_round()
    {
        var duel = new Duel();
        duel.WaitUntilItTurns(toward: true);
        ref var view = ref duel.Gunner.Get<GunnerDummy>();
        var toTarget = duel.Target - (duel.GunnerNode.Position + EyeHeight);
        Assert.True(toTarget.Length() <= view.ViewRadius, $"the player is {toTarget.Length()} from the gunner's eye, beyond its {view.ViewRadius}");
        Assert.True(MathX.Angle(toTarget, duel.GunnerNode.Forward) < view.ViewAngle * 0.5f, "the player is outside the gunner's cone");

        // Aim at the gunner and never let go.
        duel.PressAndDrag(new Shot(-150, 0));
        Assert.False(duel.Aiming, "the gun came up during the drag");
        float dt = duel.Run.Engine.Time.DeltaTime;
        float aimedFor = 0f, delay = float.NaN, spottedAt = float.NaN;
        while (duel.FlyingEnemyBullets() == 0 && aimedFor < 3f)
        {
            duel.Run.Step();
            if (!duel.Aiming) continue;
            aimedFor += dt;
            if (float.IsNaN(delay) && duel.Gunner.Has<DoEnemyDelayedShot>())
            {
                // The delay has already been counted down once in the frame of the sighting.
                delay = duel.Gunner.Get<DoEnemyDelayedShot>().Delay + dt;
                spottedAt = aimedFor;
            }
        }

        Assert.Equal(1, duel.FlyingEnemyBullets());
        Assert.Equal(dt, spottedAt, 4);
        Assert.Equal(0.3f, delay, 4);
        // Due when the delay runs out, fired in the next frame; well inside one reload.
        float reload = duel.Gunner.Get<EnemyReloading>().ReloadTimer + dt;
        Assert.Equal(1.5f, reload, 4);
        Assert.InRange(aimedFor, delay, delay + 2.5f * dt);
        ref var bullet = ref duel.FirstEnemyBullet();
        Assert.Equal(0f, bullet.Direction.Y);
        Assert.True(bullet.Direction.X < 0f, "the gunner's bullet does not fly toward the player");

        Assert.True(duel.Run.RunUntil(_ => duel.Player.Has<DestroyedDummyTag>(), 60), "the gunner's bullet never killed the player");
        Assert.Equal(RoundResult.Lost, duel.Run.Finish().Result);
    }

    public enum Calm { NotAiming, TurnedAway, OutOfRange }

    [Theory]
    [InlineData(Calm.NotAiming)]
    [InlineData(Calm.TurnedAway)]
    [InlineData(Calm.OutOfRange)]
    public void The_gunner_holds_its_fire_unless_it_sees_the_player_aiming(Calm calm)
    {
        var duel = new Duel();
        // Turned away for one leg of its patrol: long enough for the drag and a second of holding.
        duel.WaitUntilItTurns(toward: calm != Calm.TurnedAway);
        if (calm == Calm.OutOfRange) duel.Gunner.Get<GunnerDummy>().ViewRadius = 2f;

        if (calm == Calm.NotAiming)
        {
            // Taps too short to finish raising the gun, one after another.
            for (int i = 0; i < 10; i++)
            {
                duel.Run.Pointer.Press(duel.Run.Centre);
                duel.Run.Step();
                duel.Run.Pointer.Release();
                duel.Run.RunSeconds(0.2f);
                Assert.False(duel.Aiming);
            }
        }
        else
        {
            duel.PressAndDrag(new Shot(-150, 0));
            duel.Run.RunSeconds(1f);
            Assert.True(duel.Aiming);
        }

        Assert.False(duel.Gunner.Has<DoEnemyDelayedShot>());
        Assert.False(duel.Gunner.Has<EnemyReloading>());
        Assert.Equal(0, duel.FlyingEnemyBullets());
        Assert.Equal(RoundResult.Undecided, duel.Run.Result);
    }

    [Fact]
    public void A_shot_while_the_gunner_looks_away_downs_it_unseen()
    {
        var duel = new Duel();
        duel.WaitUntilItTurns(toward: false);

        Assert.True(duel.Run.Fire(new Shot(-150, 0)));
        duel.Run.Settle();
        duel.Run.RunSeconds(2f);

        Assert.False(duel.Gunner.Has<GunnerDummy>());
        // A gunner that fired would still carry its reload: it stops counting once the gunner is dead.
        Assert.False(duel.Gunner.Has<EnemyReloading>());
        Assert.False(duel.Player.Has<DestroyedDummyTag>());
        Assert.Equal(RoundResult.Undecided, duel.Run.Result);
    }
}
