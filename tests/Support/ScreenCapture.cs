/*
 * Copies a rectangle of an X display's root window into managed memory, so tests can check the
 * pixels that are really on screen. Take opens a connection, fetches the image through Xlib,
 * copies it row by row and releases the native memory and the connection even when it throws. The
 * finished capture no longer depends on the X server; the indexer, Luma and SavePpm work on the
 * copied array.
 */
using System.Runtime.InteropServices;

namespace Tarnik.Testing;

/// <summary>An RGB picture of part of an X screen, read from the server as a person would see it.</summary>
public sealed class ScreenCapture
{
    /// <summary>
    /// Row by row from the top left, Width entries per row. The top byte is kept as the server sent
    /// it, so readers must mask or shift it away.
    /// </summary>
    private readonly uint[] _pixels;

    private ScreenCapture(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at <paramref name="x"/>, <paramref name="y"/> as 0xRRGGBB.</summary>
    public uint this[int x, int y] => _pixels[y * Width + x] & 0xFFFFFF;

    /// <summary>Perceived brightness (0 to 255) of a pixel.</summary>
    public int Luma(int x, int y)
    {
        uint p = this[x, y];
        // The weights sum to 1000, so white gives exactly 255. For 0xFF8000: (255 * 299 + 128 *
        // 587 + 0) / 1000 = 151, rounded down.
        return (int)((((p >> 16) & 0xFF) * 299 + ((p >> 8) & 0xFF) * 587 + (p & 0xFF) * 114) / 1000);
    }

    /// <summary>Reads the area of the screen of <paramref name="display"/> at the given position and size.</summary>
    public static unsafe ScreenCapture Take(string display, int x, int y, int width, int height)
    {
        IntPtr dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {display}.");
        try
        {
            IntPtr root = XDefaultRootWindow(dpy);
            var image = (XImage*)XGetImage(dpy, root, x, y, (uint)width, (uint)height, ~0UL, ZPixmap);
            if (image == null) throw new InvalidOperationException("XGetImage failed.");
            try
            {
                // The copy below reads each pixel as one uint, which holds only for 32 bits per
                // pixel.
                if (image->bits_per_pixel != 32) throw new NotSupportedException($"Screen depth of {image->bits_per_pixel} bits per pixel.");
                var pixels = new uint[width * height];
                for (int row = 0; row < height; row++)
                {
                    // Rows start bytes_per_line apart, which may be more than width * 4 because of
                    // padding.
                    var line = (uint*)(image->data + row * image->bytes_per_line);
                    for (int col = 0; col < width; col++) pixels[row * width + col] = line[col];
                }
                return new ScreenCapture(width, height, pixels);
            }
            finally
            {
                // The data pointer is read from the image structure, so the pixels must be freed
                // first.
                XFree((IntPtr)image->data);
                XFree((IntPtr)image);
            }
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    /// <summary>Writes the capture as a binary PPM file (for looking at a failure).</summary>
    public void SavePpm(string path)
    {
        using var file = File.Create(path);
        var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{Width} {Height}\n255\n");
        file.Write(header);
        var rgb = new byte[Width * Height * 3];
        for (int i = 0; i < _pixels.Length; i++)
        {
            // Each cast keeps the low 8 bits: 0x112233 is written as 11, 22, 33, the red, green,
            // blue order that PPM expects.
            rgb[i * 3] = (byte)(_pixels[i] >> 16);
            rgb[i * 3 + 1] = (byte)(_pixels[i] >> 8);
            rgb[i * 3 + 2] = (byte)_pixels[i];
        }
        file.Write(rgb);
    }

    private const int ZPixmap = 2;

    /// <summary>
    /// Mirrors the leading fields of Xlib's XImage. Their order and types fix the offsets, so none
    /// may be moved or dropped; later native fields can be left out because the structure is only
    /// read through a pointer that Xlib returned.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
}
