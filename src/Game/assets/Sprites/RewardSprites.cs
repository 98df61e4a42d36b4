/*
 * Paints three 64 by 64 tiles with one shared routine, differing only in name and colour pair.
 * Each Lazy builds its sprite on first access and then returns that same instance to later
 * callers. For each pixel, the distance to the rounded outline gives coverage, rim and glow, which
 * blend the fill towards the rim colour.
 */
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Assets.Sprites;

/// <summary>Backgrounds of the daily reward's day tiles: claimed days in deep red, the next day in gold, later days plain.</summary>
public static class RewardSprites
{
    private static readonly Lazy<Sprite> RedSprite = new(() => Tile("reward-red", (0.45f, 0.06f, 0.16f), (1f, 0.25f, 0.4f)));
    private static readonly Lazy<Sprite> GoldSprite = new(() => Tile("reward-gold", (0.55f, 0.38f, 0.05f), (1f, 0.86f, 0.3f)));
    private static readonly Lazy<Sprite> PlainSprite = new(() => Tile("reward-plain", (0.07f, 0.07f, 0.2f), (0.18f, 0.95f, 1f)));

    public static Sprite Red() => RedSprite.Value;
    public static Sprite Gold() => GoldSprite.Value;
    public static Sprite Plain() => PlainSprite.Value;

    /// <summary>A rounded tile filled with <paramref name="fill"/>, a brighter rim and a soft inner glow along it.</summary>
    private static Sprite Tile(string name, (float r, float g, float b) fill, (float r, float g, float b) rim) =>
        new(name, 64, 64, (pixels, w, h) =>
        {
            // The 22-pixel border passed below equals radius plus ring; change them together.
            const float radius = 18f, ring = 4f;
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var px = x + 0.5f - w / 2f;
                var py = y + 0.5f - h / 2f;
                var d = Shapes.RoundedBox(px, py, w / 2f, h / 2f, radius);
                var alpha = Math.Clamp(0.5f - d, 0f, 1f);
                // Zero up to d = -4.5 and one from d = -3.5, which leaves a rim about 4 pixels
                // wide with a soft inner side.
                var edge = Math.Clamp(d + ring + 0.5f, 0f, 1f);
                // Falls by a factor of e every 6 pixels inwards: at d = -10 it is 0.37, a 13%
                // shift towards the rim colour.
                var glow = MathF.Exp((d + ring) / 6f) * (1 - edge);
                var r = fill.r + (rim.r - fill.r) * (edge + 0.35f * glow);
                var g = fill.g + (rim.g - fill.g) * (edge + 0.35f * glow);
                var b = fill.b + (rim.b - fill.b) * (edge + 0.35f * glow);
                var i = (y * w + x) * 4;
                pixels[i] = (byte)(Math.Clamp(r, 0f, 1f) * 255);
                pixels[i + 1] = (byte)(Math.Clamp(g, 0f, 1f) * 255);
                pixels[i + 2] = (byte)(Math.Clamp(b, 0f, 1f) * 255);
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }, new SpriteBorder(22, 22, 22, 22));
}
