/*
 * Init wraps the authored labels in containers, and each NewText call takes one, places it and
 * starts its timer. OnUpdate then moves the active containers, fades them by the share of life
 * left and switches them off, which makes them free again. Time is unscaled, so texts drift on
 * while the game is slowed or paused.
 */
using Kestrel.Ecs;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>A small pool of texts that drift across the screen while they fade.</summary>
public sealed class KillMessagePanel : AUIEntity
{
    public TextLabel?[] Texts = [];
    [NotCloned] public TextMessageContainer[] messages = [];
    [NotCloned] public CameraRig? mainCamera;

    /// <summary>Authored as a fraction of the screen size; pixels after <see cref="Init"/>.</summary>
    public Vec2 defaultPos = new(0.5f, 0.7f);

    /// <summary>Screen heights per second.</summary>
    public float speed = 0.1f;
    [NotCloned] public bool rightDir;

    /// <summary>World point to window pixels through the main camera; without it texts start at the default position.</summary>
    [NotCloned] public Func<Vec3, Vec2>? WorldToScreen;

    public override void Init(World world, Entity screen)
    {
        mainCamera = Engine?.FindComponent<CameraRig>();
        screen.Get<KillMessagePanelComponent>().View = this;
        var input = Engine?.Input;
        // The fraction is overwritten by pixels, so this must run once per instance: 0.5 of a 1000
        // pixel width becomes 500, and a second pass would scale that again. Without an engine the
        // position becomes zero.
        defaultPos = new Vec2(defaultPos.X * (input?.ScreenWidth ?? 0), defaultPos.Y * (input?.ScreenHeight ?? 0));
        if (Texts.Length == 0) return;
        var pool = new List<TextMessageContainer>(Texts.Length);
        for (int i = 0; i < Texts.Length; i++)
        {
            // Empty slots are dropped here so that the loops over messages need no null checks.
            if (Texts[i] is { } text) pool.Add(new TextMessageContainer(text));
            else Engine?.Log.Error($"KillMessagePanel on '{Node.Path}': Texts[{i}] is empty; it is left out of the pool.");
        }
        messages = [.. pool];
    }

    public void NewText(string text, float lifetime) => NewText(defaultPos, new Vec2(0f, 1f), text, lifetime);

    public void NewText(string text, float lifetime, Vec3 callerPos)
    {
        Vec2 position = WorldToScreen is { } project ? project(callerPos) : defaultPos;
        // Successive texts lean to alternate sides, which keeps kills close together from
        // overlapping along one path.
        var dir = rightDir ? new Vec2(0.2f, 1f) : new Vec2(-0.2f, 1f);
        rightDir = !rightDir;
        NewText(position, dir, text, lifetime);
    }

    public void NewText(Vec2 pos, Vec2 dir, string text, float lifetime)
    {
        var container = GetFreeContainer();
        // Null means an empty pool; with a full one the text nearest its end is cut short and
        // reused.
        if (container is null) return;
        container.SetActive(true);
        container.Transform.Position = new Vec3(pos, 0f);
        container.direction = new Vec3(dir, 0f);
        container.TextComponent.Text = text;
        container.LifeTimer = lifetime;
        // Both values start equal: the timer runs down while the duration stays as the divisor for
        // the fade.
        container.LifeDuration = lifetime;
        container.TextComponent.Color = container.TextComponent.Color with { A = 1f };
    }

    /// <summary>The first idle container, else the one with the least time left (earliest among equals); null with no pool.</summary>
    public TextMessageContainer? GetFreeContainer()
    {
        TextMessageContainer? least = null;
        for (int i = 0; i < messages.Length; i++)
        {
            var m = messages[i];
            if (!m.Active) return m;
            // The strict comparison keeps the earlier container when times are equal.
            if (least is null || m.LifeTimer < least.LifeTimer) least = m;
        }
        return least;
    }

    protected override void OnUpdate()
    {
        if (messages.Length == 0 || Engine is null) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        float height = Engine.Input.ScreenHeight;
        for (int i = 0; i < messages.Length; i++)
        {
            var m = messages[i];
            if (!m.Active) continue;
            // Tested before the timer is lowered, so a text that runs out is left at alpha 0 in
            // this update and switched off in the next.
            if (m.LifeTimer <= 0f) m.SetActive(false);
            m.LifeTimer -= dt;
            // Scaling by screen height keeps the pace alike at any resolution: at height 1000,
            // speed 0.1 and a 0.02 s frame, direction (0.2, 1) moves 0.4 pixels in X and 2 in Y.
            m.Transform.Position += m.direction * (dt * speed * height);
            float alpha = m.LifeDuration > 0f ? MathF.Max(0f, m.LifeTimer / m.LifeDuration) : 0f;
            m.TextComponent.Color = m.TextComponent.Color with { A = alpha };
        }
    }
}
