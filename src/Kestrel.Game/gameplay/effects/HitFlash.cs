using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.Effects;

/// <summary>
/// Lights a struck body up white for a moment. Each renderer draws with its own material copy while lit and
/// gets its own material back afterwards, so shared material assets never change. Runs on real time.
/// </summary>
public sealed class HitFlash : SceneBehaviour
{
    public const float Duration = 0.1f;

    private static readonly Color FlashColor = new(1f, 1f, 1f, 1f);

    [NotCloned] private readonly List<MeshRenderer> _found = [];
    [NotCloned] private Lit[] _lit = [];
    [NotCloned] private int _count;
    [NotCloned] private float _left;

    /// <summary>True while the body is lit.</summary>
    public bool IsLit => _left > 0f;

    /// <summary>Flashes the body under <paramref name="node"/>.</summary>
    public static void On(SceneNode? node)
    {
        if (node is not { IsAlive: true }) return;
        (node.GetComponent<HitFlash>() ?? node.AddComponent<HitFlash>()).Flash();
    }

    /// <summary>
    /// Readies the flash of the body under <paramref name="node"/> while its level loads: the behaviour and each
    /// renderer's own material copy, so that a hit during play allocates nothing.
    /// </summary>
    public static void Prepare(SceneNode node)
    {
        var flash = node.GetComponent<HitFlash>() ?? node.AddComponent<HitFlash>();
        flash._found.Clear();
        node.GetComponentsInChildren(flash._found);
        if (flash._lit.Length < flash._found.Count) Array.Resize(ref flash._lit, flash._found.Count);
        foreach (var renderer in flash._found) renderer.GetInstancedMaterial();
        flash._found.Clear();
    }

    public void Flash()
    {
        if (IsLit)
        {
            _left = Duration;
            return;
        }
        _found.Clear();
        Node.GetComponentsInChildren(_found);
        if (_lit.Length < _found.Count) Array.Resize(ref _lit, _found.Count);
        _count = _found.Count;
        for (int i = 0; i < _count; i++) Light(ref _lit[i], _found[i]);
        _left = Duration;
    }

    protected override void OnUpdate()
    {
        if (_left <= 0f) return;
        _left -= Engine?.Time.UnscaledDeltaTime ?? Duration;
        if (_left <= 0f) Restore();
    }

    protected override void OnDisabled() => Restore();

    protected override void OnDestroyed() => Restore();

    private static void Light(ref Lit lit, MeshRenderer renderer)
    {
        var own = renderer.Material;
        // Reuse the copy of an earlier flash: the renderer hands the same copy back without making another.
        if (!ReferenceEquals(lit.Renderer, renderer)) lit.Copy = null;
        if (lit.Copy is not null && !ReferenceEquals(own, lit.Copy)) renderer.Material = lit.Copy;
        var copy = renderer.GetInstancedMaterial();
        if (own is not null && !ReferenceEquals(copy, own))
        {
            copy.Floats.Clear();
            foreach (var (k, v) in own.Floats) copy.Floats[k] = v;
        }

        lit.Renderer = renderer;
        lit.Own = own;
        lit.Copy = copy;
        // The renderer already drew with a copy of its own (a recoloured body): light it and put its values back later.
        lit.SharesOwn = ReferenceEquals(copy, own);
        lit.Color = copy.Color;
        lit.Emission = copy.Emission;
        lit.Unlit = copy.Unlit;

        float alpha = own?.Color.A ?? 1f;
        copy.Color = FlashColor with { A = alpha };
        copy.Emission = FlashColor;
        copy.Unlit = true;
    }

    private void Restore()
    {
        _left = 0f;
        for (int i = 0; i < _count; i++)
        {
            ref var lit = ref _lit[i];
            if (lit.Renderer is not { } renderer || lit.Copy is not { } copy) continue;
            if (lit.SharesOwn)
            {
                copy.Color = lit.Color;
                copy.Emission = lit.Emission;
                copy.Unlit = lit.Unlit;
            }
            else if (ReferenceEquals(renderer.Material, copy))
            {
                renderer.Material = lit.Own;
            }
        }
        _count = 0;
    }

    private struct Lit
    {
        public MeshRenderer? Renderer;
        public Material? Own;
        public Material? Copy;
        public bool SharesOwn;
        public Color Color;
        public Color Emission;
        public bool Unlit;
    }
}
