using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>
/// Decides the view each frame: picks the rig that drives it, blends to a newly chosen rig, and adds the
/// shake of camera impulses. Runs on real (unscaled) time so blends and shakes finish during slow motion.
/// </summary>
public sealed class CameraBrain
{
    private CameraRig? _active;
    private CameraView _blendFrom;
    private float _blendDuration;
    private float _blendElapsed;
    private long _frame;
    private long _stamp;
    private float _shakeEnergy;
    private float _shakeTime;
    private bool _hadRig;

    /// <summary>The view as of the last update, shake included.</summary>
    public CameraView Current { get; private set; } = CameraView.Default;

    /// <summary>The view without shake (for aiming and picking: the shake must not move the aim).</summary>
    public CameraView Steady { get; private set; } = CameraView.Default;

    /// <summary>The rig driving the view, or null when the scene has none enabled.</summary>
    public CameraRig? ActiveRig => _active;

    public bool IsBlending => _blendElapsed < _blendDuration;

    /// <summary>World-unit amplitude of the shake for an impulse of strength 1.</summary>
    public float ShakeAmplitude { get; set; } = 0.14f;

    /// <summary>Seconds for a shake to die down to a tenth.</summary>
    public float ShakeDecay { get; set; } = 0.35f;

    /// <summary>Optional node that receives the resolved pose every update (the game's "main camera" node).</summary>
    public SceneNode? OutputNode { get; set; }

    /// <summary>Shakes the view briefly; strength 1 is a firm jolt, strengths add up and are capped at 3.</summary>
    public void AddImpulse(float strength)
    {
        if (strength <= 0f) return;
        _shakeEnergy = MathF.Min(3f, _shakeEnergy + strength);
    }

    /// <summary>Chooses the rig, advances the blend and the shake, and updates <see cref="Current"/>.</summary>
    /// <param name="rigs">Every camera rig on an active node this frame (enabled or not).</param>
    /// <param name="impulses">Every impulse source on an active node this frame; what was fired is taken.</param>
    public void Update(IReadOnlyList<CameraRig> rigs, IReadOnlyList<CameraImpulse> impulses, float unscaledDeltaTime)
    {
        _frame++;
        float dt = MathF.Max(0f, unscaledDeltaTime);
        CameraRig? best = null;
        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            if (rig.PendingImpulse > 0f) { AddImpulse(rig.PendingImpulse); rig.PendingImpulse = 0f; }
            if (!rig.IsActiveAndEnabled) continue;
            if (rig.LastActiveFrame != _frame - 1) rig.ActivationStamp = ++_stamp;
            rig.LastActiveFrame = _frame;
            if (best is null || rig.Priority > best.Priority || (rig.Priority == best.Priority && rig.ActivationStamp > best.ActivationStamp))
                best = rig;
        }
        for (int i = 0; i < impulses.Count; i++)
        {
            var source = impulses[i];
            if (source.Pending > 0f) { AddImpulse(source.Pending); source.Pending = 0f; }
        }

        if (!ReferenceEquals(best, _active))
        {
            // The first rig of a run takes the view at once; later switches blend from where the view was.
            bool firstView = !_hadRig;
            _hadRig |= best is not null;
            _blendFrom = Steady;
            _blendDuration = firstView || best is null ? 0f : MathF.Max(0f, best.BlendTime);
            _blendElapsed = 0f;
            _active = best;
            best?.OnTakeOver();
        }

        CameraView target = _active?.ComputeView(dt) ?? Steady;
        CameraView view = target;
        if (_blendElapsed < _blendDuration)
        {
            _blendElapsed += dt;
            float t = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            view = CameraView.Lerp(_blendFrom, target, t * t * (3f - 2f * t));
        }
        Steady = view;
        Current = ApplyShake(view, dt);

        if (OutputNode is { IsAlive: true } output) output.SetPositionAndRotation(Current.Position, Current.Rotation);
    }

    private CameraView ApplyShake(in CameraView view, float dt)
    {
        if (_shakeEnergy <= 1e-4f)
        {
            _shakeEnergy = 0f;
            return view;
        }
        _shakeTime += dt;
        _shakeEnergy *= MathF.Exp(-2.3026f * dt / MathF.Max(0.01f, ShakeDecay));
        float a = _shakeEnergy * ShakeAmplitude;
        float t = _shakeTime;
        // Sums of incommensurate sines: a jitter that looks random but is repeatable.
        float x = MathF.Sin(t * 71f) * 0.6f + MathF.Sin(t * 113f + 1.3f) * 0.4f;
        float y = MathF.Sin(t * 83f + 0.7f) * 0.6f + MathF.Sin(t * 127f + 2.1f) * 0.4f;
        Vec3 offset = (view.Right * x + view.TrueUp * y) * a;
        return view with { Position = view.Position + offset };
    }
}
