using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Assets.Sprites;

/// <summary>Small white icons for the run's counters, tinted by their images; drawn once and shared.</summary>
public static class HudSprites
{
    private static readonly Lazy<Sprite> GemSprite = new(() => new Sprite("gem", 64, 64, Gem));
    private static readonly Lazy<Sprite> CoinSprite = new(() => new Sprite("coin", 64, 64, Coin));

    /// <summary>A cut gem: a diamond with a brighter upper facet.</summary>
    public static Sprite Gem() => GemSprite.Value;

    /// <summary>A coin: a disc with a ring.</summary>
    public static Sprite Coin() => CoinSprite.Value;

    private static void Gem(Span<byte> pixels, int width, int height)
    {
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var px = (x + 0.5f) / width * 2 - 1;
            var py = (y + 0.5f) / height * 2 - 1;
            var d = MathF.Abs(px) / 0.8f + MathF.Abs(py) / 0.95f; // a diamond, 1 on its edge
            var alpha = Math.Clamp((1 - d) * width * 0.5f, 0f, 1f);
            var shade = py < -0.25f ? 1f : 0.78f; // rows run top to bottom: the crown is brighter
            Put(pixels, (y * width + x) * 4, shade, alpha);
        }
    }

    private static void Coin(Span<byte> pixels, int width, int height)
    {
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var px = (x + 0.5f) / width * 2 - 1;
            var py = (y + 0.5f) / height * 2 - 1;
            var r = MathF.Sqrt(px * px + py * py);
            var alpha = Math.Clamp((0.95f - r) * width * 0.5f, 0f, 1f);
            var shade = r is > 0.62f and < 0.74f ? 0.7f : 1f;
            Put(pixels, (y * width + x) * 4, shade, alpha);
        }
    }

    private static void Put(Span<byte> pixels, int i, float shade, float alpha)
    {
        var v = (byte)(shade * 255);
        pixels[i] = v;
        pixels[i + 1] = v;
        pixels[i + 2] = v;
        pixels[i + 3] = (byte)(alpha * 255);
    }
}
