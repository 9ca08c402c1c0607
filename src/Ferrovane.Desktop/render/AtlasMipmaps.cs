using Raylib_cs;

namespace Ferrovane.Desktop.Render;

/// <summary>
/// Mip levels for a font atlas or a texture made here, each the 2×2 average of the level above, as the graphics
/// card's own generation makes them. Software GL's generation compiles its blit path on first use,
/// which cost the first menu frame more than 100 ms.
/// </summary>
internal static unsafe class AtlasMipmaps
{
    /// <summary>Replaces <paramref name="texture"/> with a copy that carries every mip level; false (texture unchanged) when its pixels cannot be read.</summary>
    public static bool Build(ref Texture2D texture)
    {
        int bpp = texture.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bpp == 0 || texture.Width < 1 || texture.Height < 1) return false;
        var src = Raylib.LoadImageFromTexture(texture);
        if (src.Data == null) return false;
        try
        {
            long total = Size(texture.Width, texture.Height, bpp, out int levels);
            var data = (byte*)Raylib.MemAlloc((uint)total);
            var all = new Span<byte>(data, (int)total);
            new ReadOnlySpan<byte>(src.Data, texture.Width * texture.Height * bpp).CopyTo(all);
            Fill(all, texture.Width, texture.Height, bpp);
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Format = texture.Format, Mipmaps = levels };
            var made = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (made.Id == 0) return false;
            Raylib.UnloadTexture(texture);
            texture = made;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(src);
        }
    }

    /// <summary>Bytes of all levels down to 1×1, one after the other (sizes halved and rounded down, never below 1, as raylib reads them).</summary>
    internal static long Size(int width, int height, int bpp, out int levels)
    {
        long total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * bpp;
            levels++;
            if (w == 1 && h == 1) return total;
        }
    }

    /// <summary>Fills the levels after the first, which <paramref name="all"/> already starts with.</summary>
    internal static void Fill(Span<byte> all, int width, int height, int bpp)
    {
        int above = 0, aw = width, ah = height;
        while (aw > 1 || ah > 1)
        {
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            int level = above + aw * ah * bpp;
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, ah - 1), y1 = Math.Min(2 * y + 1, ah - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, aw - 1), x1 = Math.Min(2 * x + 1, aw - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = all[above + (y0 * aw + x0) * bpp + c] + all[above + (y0 * aw + x1) * bpp + c] +
                                  all[above + (y1 * aw + x0) * bpp + c] + all[above + (y1 * aw + x1) * bpp + c];
                        all[level + (y * w + x) * bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            above = level;
            aw = w;
            ah = h;
        }
    }
}
