/*
 * Builds the materials that give the demo diorama its colours. The property initialisers run once
 * when a palette is constructed, so a later read returns the stored material and builds nothing.
 * Plain colours go through the helper at the end, which sets only a name and a colour. Materials
 * that also need glow, transparency or no lighting call the constructor directly.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>The art direction's palette as materials, for the demo diorama.</summary>
internal sealed class DemoPalette
{
    public Material Stone { get; } = M("stone", "#D9D4C7");
    public Material StoneEdge { get; } = M("stone_edge", "#B8B0A0");
    public Material Wall { get; } = M("wall", "#CBC5B6");
    public Material Wood { get; } = M("wood", "#C58B4C");
    public Material Plank { get; } = M("plank", "#A86F36");
    public Material Suit { get; } = M("suit", "#2F3B52");
    public Material Skin { get; } = M("skin", "#F2C7A5");
    public Material Gun { get; } = M("gun", "#222222");
    public Material Enemy { get; } = M("enemy", "#D64545");
    public Material EnemyDark { get; } = M("enemy_dark", "#8C2A2A");
    public Material Band { get; } = M("gunner_band", "#F2B134");
    public Material Dress { get; } = M("dress", "#F48FB1");
    /// <summary>
    /// Emission adds a faint yellow of its own (red 0.18, green 0.14, almost no blue), so the crown
    /// keeps some colour where little light falls.
    /// </summary>
    public Material Crown { get; } = new("crown", Colors.Hex("#FFD54F")) { Emission = new Color(0.18f, 0.14f, 0.02f) };
    public Material Hair { get; } = M("hair", "#8D5524");
    public Material Bomb { get; } = M("bomb", "#2B2B2B");
    public Material BombBand { get; } = M("bomb_band", "#E53935");
    public Material Coin { get; } = new("coin", Colors.Hex("#FFC107")) { Emission = new Color(0.12f, 0.08f, 0.0f) };
    public Material Water { get; } = new("water", Colors.Hex("#2E86DE").WithAlpha(0.55f));
    public Material WaterLine { get; } = new("water_line", Colors.Hex("#9AD0FF").WithAlpha(0.8f)) { Unlit = true };
    /// <summary>
    /// Alpha 0.25 keeps what stands inside the cone visible through it, and Unlit keeps its tint
    /// the same whatever the scene's lighting.
    /// </summary>
    public Material Cone { get; } = new("view_cone", Colors.Hex("#FFE066").WithAlpha(0.25f)) { Unlit = true };
    public Material Hostage { get; } = M("hostage", "#4A90D9");
    public Material White { get; } = M("white", "#F5F5F5");

    /// <summary>
    /// Must stay static: property initialisers run before the instance can be used and cannot call
    /// instance methods.
    /// </summary>
    private static Material M(string name, string hex) => new(name, Colors.Hex(hex));
}
