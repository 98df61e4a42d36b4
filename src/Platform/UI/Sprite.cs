namespace CinderMarrow.Platform.UI;

/// <summary>
/// An RGBA image (8 bits per channel, rows top to bottom), given as pixels or made by a generator on first use.
/// </summary>
public sealed class Sprite
{
    private byte[]? _pixels;
    private readonly Action<Span<byte>, int, int>? _generate;

    public Sprite(string name, int width, int height, byte[] rgba, SpriteBorder border = default)
    {
        Validate(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Border = border;
        _pixels = rgba;
    }

    /// <summary>A sprite whose pixels <paramref name="generate"/> writes (pixels, width, height) when first asked.</summary>
    public Sprite(string name, int width, int height, Action<Span<byte>, int, int> generate, SpriteBorder border = default)
    {
        Validate(width, height);
        Name = name;
        Width = width;
        Height = height;
        Border = border;
        _generate = generate;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public SpriteBorder Border { get; }

    /// <summary>The RGBA pixels, generated once on first access.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels == null)
            {
                var p = new byte[Width * Height * 4];
                _generate!(p, Width, Height);
                _pixels = p;
            }
            return _pixels;
        }
    }

    public override string ToString() => Name;

    private static void Validate(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Sprite size must be positive.");
    }
}
