/*
 * Stores a picture as one flat byte array that callers can write directly or through
 * bounds-checked pixel methods. Colour overloads convert float channels to bytes and pass them to
 * the byte overloads, and PngEncoder reads the array row by row.
 */
namespace Kolvy.Engine.Camera;

/// <summary>An RGBA picture of 8 bits per channel, rows from the top, as the screen shows it.</summary>
public sealed class FrameBuffer
{
    public FrameBuffer(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        // An overflowing size throws here instead of wrapping to a wrong array length.
        Pixels = new byte[checked(width * height * 4)];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>R, G, B, A per pixel, row after row from the top-left.</summary>
    public byte[] Pixels { get; }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var i = Index(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rendering.Color c) =>
        SetPixel(x, y, ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Fill(byte r, byte g, byte b, byte a = 255)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    public void Fill(Rendering.Color c) => Fill(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private int Index(int x, int y)
    {
        // As uint, a negative coordinate becomes a huge value, so one comparison per axis rejects
        // both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        // In a picture 10 wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
        return (y * Width + x) * 4;
    }

    /// <summary>
    /// Clamping after scaling keeps out-of-range channels from wrapping in the byte cast: 1.2 gives
    /// 306, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
