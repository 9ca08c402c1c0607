using System.IO.Compression;
using Ferrovane.Platform.App;

namespace Ferrovane.Platform.Render;

/// <summary>What draws the scene: the desktop window's renderer, or nothing (headless and tests).</summary>
public interface IRenderBackend
{
    /// <summary>Draws <paramref name="camera"/> once into its render target.</summary>
    void RenderCamera(Camera camera);

    /// <summary>Reads the pixels of a render target (RGBA, row 0 at the top); null when it cannot.</summary>
    byte[]? ReadPixels(RenderTexture target);

    /// <summary>Pixel size of the window (0 × 0 headless).</summary>
    (int width, int height) ScreenSize { get; }
}

public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();
    public void RenderCamera(Camera camera) { }
    public byte[]? ReadPixels(RenderTexture target) => null;
    public (int width, int height) ScreenSize => (0, 0);
}

public static class Graphics
{
    public static IRenderBackend Backend { get; set; } = NullRenderBackend.Instance;
}

/// <summary>Saves a camera's picture as a PNG file.</summary>
public static class RenderCapture
{
    /// <summary>
    /// Renders <paramref name="camera"/> into its target and writes it to <paramref name="path"/> as PNG.
    /// False (and no file) when the camera has no target, nothing can draw, or the file cannot be written;
    /// the folder is not created.
    /// </summary>
    public static bool Capture(Camera camera, string path)
    {
        var target = camera.TargetTexture;
        if (target is null) return false;
        camera.Render();
        var rgba = Graphics.Backend.ReadPixels(target);
        if (rgba is null || rgba.Length < target.Width * target.Height * 4) return false;
        return WritePng(path, target.Width, target.Height, rgba);
    }

    public static bool WritePng(string path, int width, int height, byte[] rgba)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null && !Directory.Exists(dir)) return false;
            File.WriteAllBytes(path, PngEncoder.Encode(width, height, rgba));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"capture {path} not written: {e.Message}");
            return false;
        }
    }
}

/// <summary>Encodes 8-bit RGBA pixels (row 0 at the top) as a PNG file.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size.", nameof(rgba));
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        Span<byte> t = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        s.Write(t);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var b in t) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        WriteBE(len, 0, crc ^ 0xFFFFFFFF);
        s.Write(len);
    }

    private static void WriteBE(Span<byte> b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
