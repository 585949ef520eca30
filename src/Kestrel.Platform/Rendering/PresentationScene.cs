using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;
using Kestrel.Platform.Fluid;
namespace Kestrel.Platform.Rendering;

/// <summary>
/// What there is to present this frame, gathered from the scene roots into lists that are reused from frame
/// to frame (no allocation once they have grown). Inactive nodes are skipped with their children; renderers
/// are listed only when enabled.
/// </summary>
public sealed class PresentationScene
{
    public List<Renderer> Renderers { get; } = [];
    public List<MeshRenderer> Meshes { get; } = [];
    public List<PolylineRenderer> Polylines { get; } = [];
    public List<ParticleEmitter> Emitters { get; } = [];
    public List<RuntimeMeshRenderer> RuntimeMeshes { get; } = [];
    public List<ParticleFluid> Fluids { get; } = [];

    /// <summary>Camera rigs on active nodes, enabled or not (the brain picks among the enabled ones).</summary>
    public List<CameraRig> Rigs { get; } = [];
    public List<CameraImpulse> Impulses { get; } = [];

    /// <summary>Enabled audio sources on active nodes.</summary>
    public List<AudioSource> AudioSources { get; } = [];

    /// <summary>The first enabled light found, or null (the window then uses its default light).</summary>
    public DirectionalLight? Light { get; private set; }

    public Sky? Sky { get; private set; }

    /// <summary>Screenshots to write when this scene is next drawn; collection leaves them alone.</summary>
    public ScreenshotRequests Screenshots { get; init; } = new();

    /// <summary>Active nodes visited by the last collection.</summary>
    public int NodeCount { get; private set; }

    public void Collect(IReadOnlyList<SceneNode> roots)
    {
        Renderers.Clear();
        Meshes.Clear();
        Polylines.Clear();
        Emitters.Clear();
        RuntimeMeshes.Clear();
        Fluids.Clear();
        Rigs.Clear();
        Impulses.Clear();
        AudioSources.Clear();
        Light = null;
        Sky = null;
        NodeCount = 0;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(SceneNode node)
    {
        if (!node.ActiveSelf || !node.IsAlive) return;
        NodeCount++;
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            if (c is CameraRig rig) { Rigs.Add(rig); continue; }
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer m: Meshes.Add(m); Renderers.Add(m); break;
                case PolylineRenderer p: Polylines.Add(p); Renderers.Add(p); break;
                case ParticleEmitter e: Emitters.Add(e); Renderers.Add(e); break;
                case RuntimeMeshRenderer r: RuntimeMeshes.Add(r); Renderers.Add(r); break;
                case ParticleFluid f: Fluids.Add(f); Renderers.Add(f); break;
                case CameraImpulse ci: Impulses.Add(ci); break;
                case AudioSource a: AudioSources.Add(a); break;
                case DirectionalLight l: Light ??= l; break;
                case Sky s: Sky ??= s; break;
            }
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }
}
