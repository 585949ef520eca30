namespace Modules.Kestrel.Environment;

/// <summary>Static level geometry whose contacts are reported.</summary>
public struct LevelObject;

/// <summary>Bullets bounce off this entity as off plain scenery.</summary>
public struct AbleToRicocheted;

/// <summary>A bullet that strikes this entity is destroyed.</summary>
public struct ConsumeBullet;
