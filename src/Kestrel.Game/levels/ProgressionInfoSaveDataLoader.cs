using Kestrel.Platform.Core;

namespace Modules.LevelSpawner;

/// <summary>Loads the stored level index when its object is created, then gets out of the way.</summary>
public sealed class ProgressionInfoSaveDataLoader : SceneBehaviour
{
    public AfterLoadAction _afterLoad;

    protected override void OnCreated()
    {
        if (Engine is { } engine) ProgressionInfo.Load(engine.Prefs);
        switch (_afterLoad)
        {
            case AfterLoadAction.DestroyObject:
                Node.Destroy();
                break;
            case AfterLoadAction.RemoveComponent:
                Destroy();
                break;
        }
    }
}
