using Kestrel.Platform.Core;

namespace Modules.Utils.StageComponents;

/// <summary>Destroys its own object <see cref="LifeTime"/> seconds of game time after it was created.</summary>
public sealed class DestroyInTime : SceneBehaviour
{
    public float LifeTime = 1.0f;

    protected override void OnCreated() => StartSequence(DestroyLater());

    private IEnumerator<Wait> DestroyLater()
    {
        yield return Wait.Seconds(LifeTime);
        Node.Destroy();
    }
}
