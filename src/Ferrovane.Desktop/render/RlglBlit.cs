using System.Runtime.InteropServices;

namespace Ferrovane.Desktop.Render;

/// <summary>rlgl's framebuffer copy with its arguments (the binding in use declares it without them).</summary>
internal static partial class RlglBlit
{
    public const uint ReadFramebuffer = 0x8CA8;
    public const int DepthBit = 0x100;

    /// <summary>Copies a rectangle of the bound read framebuffer into the bound draw framebuffer, nearest texel.</summary>
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    public static partial void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
