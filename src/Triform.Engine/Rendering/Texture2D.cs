namespace Triform.Engine;

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A small texture held as RGBA bytes. Textures are made in code (the game bundles no images), and
/// the back end uploads them again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public string name { get; set; } = "Texture";
    public int width { get; }
    public int height { get; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public bool filterPoint { get; set; }
    /// <summary>Row-major RGBA, row 0 at the bottom (texture coordinate v = 0).</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels changed so the next frame uploads them.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- textures made in code ----

    public static Texture2D Solid(Color c, int size = 4)
    {
        var t = new Texture2D(size, size) { name = "Solid" };
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    /// <summary>A round spot fading from the centre: the default particle and glow texture.</summary>
    public static Texture2D SoftDisc(int size = 32)
    {
        var t = new Texture2D(size, size) { name = "SoftDisc", wrapMode = TextureWrapMode.Clamp };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (c + 0.5f);
                float a = MathX.Clamp01(1f - d);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Bands along u for beams: a bright core across v with pulses repeating along u, so scrolling
    /// the texture offset shows the energy moving.
    /// </summary>
    public static Texture2D Beam(int length = 64, int thickness = 16, int pulses = 2)
    {
        var t = new Texture2D(length, thickness) { name = "Beam" };
        for (int y = 0; y < thickness; y++)
        {
            float v = (y + 0.5f) / thickness * 2f - 1f;
            float core = MathF.Max(0f, 1f - MathF.Abs(v));
            for (int x = 0; x < length; x++)
            {
                float u = (x + 0.5f) / length;
                float pulse = 0.65f + 0.35f * MathF.Cos(u * pulses * 2f * MathF.PI);
                float a = MathX.Clamp01(core * 1.6f) * pulse;
                float white = core * core;
                t.SetPixel(x, y, new Color(0.6f + 0.4f * white, 0.6f + 0.4f * white, 0.6f + 0.4f * white, a));
            }
        }
        t.Apply();
        return t;
    }
}
