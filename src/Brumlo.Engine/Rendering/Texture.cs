namespace Brumlo.Engine;

/// <summary>A picture a material or the interface can show. The backend keeps its GPU copy in <see cref="BackendHandle"/>.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    /// <summary>Changes whenever the pixels change, so the backend knows to upload again.</summary>
    public int Version { get; protected set; }
    /// <summary>Owned by the renderer backend.</summary>
    public object? BackendHandle { get; set; }
    internal int id;
    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}

public enum TextureFilter { Point, Bilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An image held in memory: RGBA bytes, rows from the top. It may be built from a
/// <see cref="Recipe"/> (procedural) the first time its pixels are needed.
/// </summary>
public sealed class Texture2D : Texture
{
    int width, height;
    byte[]? pixels;
    TextureRecipe? recipe;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} has no pixels");
        this.width = width; this.height = height;
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}");
        pixels = rgba ?? new byte[width * height * 4];
    }

    /// <summary>A procedural texture; its pixels are made on first use (and shared between equal recipes).</summary>
    public Texture2D(TextureRecipe recipe)
    {
        this.recipe = recipe;
        width = height = recipe.Size;
        Name = recipe.Kind.ToString();
    }

    public Texture2D() : this(new TextureRecipe()) { }

    /// <summary>The recipe this texture was made from, or null.</summary>
    public TextureRecipe? Recipe
    {
        get => recipe;
        set { recipe = value; pixels = null; if (value != null) width = height = value.Size; Version++; }
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>RGBA bytes, rows from the top.</summary>
    public byte[] Pixels => pixels ??= TextureRecipes.Make(recipe!);

    public Color GetPixel(int x, int y)
    {
        var p = Pixels; int i = (y * width + x) * 4;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var p = Pixels; int i = (y * width + x) * 4;
        p[i] = Color.ToByte(c.R); p[i + 1] = Color.ToByte(c.G); p[i + 2] = Color.ToByte(c.B); p[i + 3] = Color.ToByte(c.A);
        Version++;
    }

    /// <summary>Call after writing into <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    public byte[] EncodeToPng() => Png.Encode(width, height, Pixels);

    /// <summary>Writes the picture as a PNG file, creating the folder if needed.</summary>
    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodeToPng());
    }
}

/// <summary>An image the renderer draws into (a camera's target, a temporary image of an effect).</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width}x{height} has no pixels");
        W = width; H = height; DepthBits = depthBits;
        Wrap = TextureWrap.Clamp;
    }

    internal readonly int W, H;
    public override int Width => W;
    public override int Height => H;
    public int DepthBits { get; }
    /// <summary>Handed out by <see cref="Graphics.GetTemporary"/> and not yet given back.</summary>
    public bool IsTemporary { get; internal set; }
    internal bool InUse;
    public bool Released { get; private set; }

    /// <summary>Frees the GPU image; the object must not be drawn into afterwards.</summary>
    public void Release() { Released = true; ReleaseHook?.Invoke(this); }
    /// <summary>Set by the backend that owns the GPU images: frees the image of a released render texture.</summary>
    public static Action<RenderTexture>? ReleaseHook { get; set; }
}
