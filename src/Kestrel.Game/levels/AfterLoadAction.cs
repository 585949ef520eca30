namespace Modules.LevelSpawner;

/// <summary>What <see cref="ProgressionInfoSaveDataLoader"/> does once it has loaded the progress.</summary>
public enum AfterLoadAction
{
    RemoveComponent = 0,
    DestroyObject = 1,
    Nothing = 2,
}
