using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Utils.StageComponents;

/// <summary>
/// Destroys its own object <see cref="LifeTime"/> seconds of game time after it was created or rented again
/// from its pool (so that effects carrying it can be reused).
/// </summary>
public sealed class DestroyInTime : SceneBehaviour, IReusableBehaviour
{
    public float LifeTime = 1.0f;

    [NotCloned] private float _start;
    [NotCloned] private bool _done;

    protected override void OnCreated() => _start = Engine?.Time.Time ?? 0f;

    public void ResetForReuse(SceneBehaviour? prototype)
    {
        _start = Engine?.Time.Time ?? 0f;
        _done = false;
    }

    protected override void OnUpdate()
    {
        if (_done || Engine is not { } engine || engine.Time.Time - _start < LifeTime) return;
        _done = true;
        Node.Destroy();
    }
}
