/*
 * Checks a mipmap chain stored in one buffer, each level packed directly after the one above it.
 * Levels sizes the buffer, copies the top image in and has the rest filled; the test then
 * recomputes each smaller level from the one above and compares byte by byte.
 */
using Ferrovane.Desktop.Render;

namespace Ferrovane.Tests.Desktop;

public sealed class AtlasMipmapsTests
{
    [Theory]
    [InlineData(1024, 512, 2, 11)]
    [InlineData(8, 8, 4, 4)]
    [InlineData(3, 1, 1, 2)]
    [InlineData(1, 1, 2, 1)]
    public void Every_level_down_to_one_pixel_is_the_rounded_average_of_the_two_by_two_above(int width, int height, int bpp, int levels)
    {
        var top = new byte[width * height * bpp];
        // The fixed seed gives the same pixels on each run, so a failure can be repeated.
        var random = new Random(7);
        random.NextBytes(top);
        var all = Levels(top, width, height, bpp, out int count);
        Assert.Equal(levels, count);

        int offset = 0, aw = width, ah = height;
        Assert.Equal(top, all[..top.Length]);
        for (int l = 1; l < count; l++)
        {
            // Sides halve rounding down but stop at 1: 3 × 1 becomes 1 × 1, which makes two
            // levels.
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            int above = offset;
            offset += aw * ah * bpp;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    for (int c = 0; c < bpp; c++)
                    {
                        // Coordinates are clamped to the last row and column, so a level one pixel
                        // high uses its single row twice.
                        int P(int px, int py) => all[above + (Math.Min(py, ah - 1) * aw + Math.Min(px, aw - 1)) * bpp + c];
                        // Adding 2 before dividing by 4 rounds to nearest: a sum of 6 gives 2, a
                        // sum of 5 gives 1.
                        int expected = (P(2 * x, 2 * y) + P(2 * x + 1, 2 * y) + P(2 * x, 2 * y + 1) + P(2 * x + 1, 2 * y + 1) + 2) / 4;
                        Assert.Equal(expected, all[offset + (y * w + x) * bpp + c]);
                    }
            aw = w;
            ah = h;
        }
        // The last level must end exactly at the end of the buffer.
        Assert.Equal(all.Length, offset + aw * ah * bpp);
    }

    private static byte[] Levels(byte[] top, int width, int height, int bpp, out int count)
    {
        var all = new byte[AtlasMipmaps.Size(width, height, bpp, out count)];
        top.CopyTo(all, 0);
        AtlasMipmaps.Fill(all, width, height, bpp);
        return all;
    }
}
