using Kestrel.Platform.Content;
namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    /// <summary>Destroys, with their hooks, every root not kept across scenes.</summary>
    internal void UnloadSceneRoots()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var root = _roots[i];
            if (!root.SurvivesSceneLoads) DestroyNodeNow(root);
        }
        // Destroyed hooks may have marked more for destruction.
        ProcessDestruction();
    }

    internal void InstantiateScene(NodeTemplate scene)
    {
        var top = scene.Prototype;
        if (top.ComponentList.Count > 0)
        {
            Instantiate(scene);
            return;
        }
        // A plain grouping node: its children become the roots. They are copied together so that references
        // between them hold, and all join the scene before any of their hooks run.
        var copyTop = Cloner.CloneTree(top);
        var roots = copyTop.ChildList.ToArray();
        foreach (var root in roots)
        {
            root.SetParent(null, keepWorld: true);
            Adopt(root);
            _roots.Add(root);
        }
        foreach (var root in roots) RefreshSubtree(root);
    }
}
