namespace Ferrovane.Platform.Render;

/// <summary>A picture made in code: RGBA pixels, row 0 at the top. Bump <see cref="Version"/> after editing pixels.</summary>
public class Texture2D
{
    public Texture2D(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new Color[Width * Height];
        Array.Fill(Pixels, Color.White);
    }

    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    public string Name { get; set; } = "texture";

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads a texture whose version changed.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) or crisp (nearest) sampling.</summary>
    public bool Smooth { get; set; } = true;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c;
    }

    public Color GetPixel(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? Pixels[y * Width + x] : Color.Clear;

    public void Fill(Color c) => Array.Fill(Pixels, c);

    public void Apply() => Version++;
}

/// <summary>An off-screen picture a camera can draw into; the renderer owns its pixels on the graphics card.</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = Math.Max(1, width);
    public int Height { get; } = Math.Max(1, height);
    public string Name { get; set; } = "target";

    /// <summary>Set by the renderer: the backend's handle, so it can find its own resources again.</summary>
    internal object? BackendHandle { get; set; }
}
