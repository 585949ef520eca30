using Kestrel.Game.Core;
using Kestrel.Platform;
using Modules.CameraUtils;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using UICoreECS;

namespace Kestrel.Desktop.Tools;

/// <summary>
/// Stand-in until the game scene's content lists all its providers: the authored list cannot yet name the
/// scene-side providers (cameras, level spawner, UI core) nor the gameplay asset, so a game started from it
/// never enters a level. This completes the list in frame order on the cached scene template of one
/// engine's content, and gives the shooting configuration its projectile if it has none. Nothing is
/// written back; an already complete list is left alone. The UI root gets a canvas when the scene has none.
/// </summary>
public static class GameSceneCompletion
{
    public const string GameplayProviderKey = "config/systems/kestrel";
    public const string ShootingKey = "config/shooting";
    public const string ProjectileKey = "prefabs/props/projectile";

    /// <summary>Returns what was completed, for the log; empty when the content needed nothing.</summary>
    public static IReadOnlyList<string> Apply(ContentLoader content)
    {
        var done = new List<string>();
        var scene = content.LoadTemplate(Engine.SceneKey(1)).Prototype;
        var startup = scene.GetComponentInChildren<EcsStartup>(includeInactive: true);
        // Screens need a canvas to be laid out and to take presses; the authored UI root has none yet.
        if (scene.GetComponentInChildren<UiCanvas>(includeInactive: true) is null && scene.Find("UI") is { } uiRoot)
        {
            uiRoot.AddComponent<UiCanvas>();
            uiRoot.AddComponent<UiRaycaster>();
            done.Add("UiCanvas and UiRaycaster on UI");
        }
        if (startup?.SystemProviders is not { } authored) return done;
        if (authored.Exists(p => p is KestrelProvider)) return done;

        var cameras = scene.GetComponentInChildren<CameraUtilsProvider>(includeInactive: true);
        var spawner = scene.GetComponentInChildren<LevelSpawnerProvider>(includeInactive: true);
        var ui = scene.GetComponentInChildren<UICoreSystemsProvider>(includeInactive: true);
        var gameplay = content.Exists(GameplayProviderKey) ? content.Load<KestrelProvider>(GameplayProviderKey) : null;

        // Frame order: input, physics bridges, view hub, cameras, level spawner, gameplay, UI core, HUD, currency.
        var list = new List<object?>();
        int hud = authored.FindIndex(p => p is RbUIProvider);
        int afterViewHub = authored.FindIndex(p => p?.GetType().Name == "ViewHubProvider") + 1;
        int insertAt = afterViewHub > 0 ? afterViewHub : hud >= 0 ? hud : authored.Count;
        list.AddRange(authored.Take(insertAt));
        foreach (var p in new object?[] { cameras, spawner, gameplay, ui })
            if (p is not null && !authored.Contains(p)) { list.Add(p); done.Add(p.GetType().Name); }
        list.AddRange(authored.Skip(insertAt));
        startup.SystemProviders = list;

        if (content.Exists(ShootingKey) && content.Load<ShootingConfig>(ShootingKey) is { Arrow: null } shooting && content.Exists(ProjectileKey))
        {
            shooting.Arrow = content.LoadTemplate(ProjectileKey);
            done.Add($"{ShootingKey}.Arrow = {ProjectileKey}");
        }
        return done;
    }
}
