using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// The scene's lava effects: now and then a spark or a puff of steam over a random live lava particle, more
/// often the more lava there is, and the steam and drops of lava meeting water. One per scene.
/// </summary>
public sealed class LavaFxManager : SceneBehaviour
{
    // At these many lava particles a spark and a steam puff come once a second and twice a second.
    private const float SparksPerParticleSecond = 400f;
    private const float SteamPerParticleSecond = 800f;

    // Sparks and drops show in front of the lava sheet, on the camera's side.
    private static readonly Vec3 FrontOffset = new(0f, 0f, -1f);

    public LavaConfig? LavaConfig;
    public ParticleEmitter? LavaSparks;
    public ParticleEmitter? Steam;
    public ParticleEmitter? WaterDrops;

    [NotCloned] private float lavaSparksTimer;
    [NotCloned] private float lavaSteamTimer;
    [NotCloned] private SceneNode?[]? lavaParts;
    [NotCloned] private SceneNode?[]? waterParts;

    // One per game; a game stays on one thread, so headless games on other threads keep their own.
    [ThreadStatic] private static LavaFxManager? _instance;

    public static LavaFxManager? Instance
    {
        get => _instance;
        private set => _instance = value;
    }

    /// <summary>Slots for the lava particles' nodes (switched-off ones included).</summary>
    public IReadOnlyList<SceneNode?> LavaParts => lavaParts ?? [];

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void SetLavaCount(int count) => lavaParts = new SceneNode?[count];

    public void SetLavaPart(int index, SceneNode? part)
    {
        if (lavaParts is not null && (uint)index < (uint)lavaParts.Length) lavaParts[index] = part;
    }

    public void SetWaterCount(int count) => waterParts = new SceneNode?[count];

    public void SetWaterPart(int index, SceneNode? part)
    {
        if (waterParts is not null && (uint)index < (uint)waterParts.Length) waterParts[index] = part;
    }

    public void CallSparks(Vec3 position) => PlayAt(LavaSparks, position + FrontOffset);

    public void CallSteam(Vec3 position) => PlayAt(Steam, position);

    public void CallWaterDrops(Vec3 position) => PlayAt(WaterDrops, position + FrontOffset);

    protected override void OnUpdate()
    {
        if (Engine is not { } engine) return;
        float dt = engine.Time.DeltaTime;
        if (Step(ref lavaSparksTimer, dt, SparksPerParticleSecond, engine.Random) is { } spark) CallSparks(spark);
        if (Step(ref lavaSteamTimer, dt, SteamPerParticleSecond, engine.Random) is { } steam) CallSteam(steam);
    }

    // One timer: the position of a live particle when the effect is due, else null.
    private Vec3? Step(ref float timer, float dt, float perParticleSecond, Random random)
    {
        var parts = lavaParts;
        if (parts is not { Length: > 0 }) return null;
        timer -= dt;
        if (timer > 0f) return null;
        timer = parts.Length / perParticleSecond;
        var node = parts[random.Next(0, parts.Length)];
        return node is { IsAlive: true, ActiveInHierarchy: true } ? node.Position : null;
    }

    private static void PlayAt(ParticleEmitter? emitter, Vec3 position)
    {
        if (emitter is not { IsAlive: true }) return;
        emitter.Node.Position = position;
        emitter.Play();
    }
}
