/*
 * Checks what a world's Device and Screen offer: PNG screenshots, the frame buffer, the safe area,
 * vibrations and opened links. The screenshot test paints two pixels, captures the screen, splits
 * the bytes with ReadChunks and then checks the checksums, the header and the inflated rows in
 * turn. The other tests drive a fresh world through its public members and read back the recorded
 * state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kolvy.Engine.Camera;

namespace Kolvy.Engine.Tests.Device;

public class DeviceTests
{
    private sealed record Chunk(string Type, byte[] Data, uint Crc);

    /// <summary>
    /// Splits a PNG into its chunks after the 8-byte signature. A chunk is a big-endian length, a
    /// 4-letter type, the data and a checksum, and a wrong length makes a slice or the final length
    /// check fail.
    /// </summary>
    private static List<Chunk> ReadChunks(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = new List<Chunk>();
        var at = 8;
        while (at < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png[(at + 8)..(at + 8 + length)];
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            chunks.Add(new Chunk(type, data, crc));
            // The stored length counts the data alone, so 12 more bytes cover length, type and
            // checksum: an IHDR with 13 data bytes at 8 puts the next chunk at 33.
            at += 12 + length;
        }
        Assert.Equal(png.Length, at);
        return chunks;
    }

    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, PngEncoder.Crc32("123456789"u8));
        Assert.Equal(0u, PngEncoder.Crc32(ReadOnlySpan<byte>.Empty));
        // The IEND chunk's CRC is the same in every PNG file.
        Assert.Equal(0xAE426082u, PngEncoder.Crc32("IEND"u8));
    }

    [Theory]
    [InlineData(false, 2, 3)]
    [InlineData(true, 6, 4)]
    public void A_screenshot_is_a_valid_png_of_the_screen(bool withAlpha, byte colourType, int channels)
    {
        using var world = new World();
        world.Screen.SetResolution(7, 3);
        var frame = world.Screen.FrameBuffer;
        frame.SetPixel(0, 0, 255, 0, 0);
        // Alpha 4 makes this pixel tell the two formats apart: without alpha its colour must still
        // be 1, 2, 3, not blended or scaled.
        frame.SetPixel(6, 2, 1, 2, 3, 4);

        var png = world.Device.CaptureScreenshotPng(withAlpha);
        var chunks = ReadChunks(png);

        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.Type));
        // A chunk's checksum covers its type and data but not its length, so those two are joined
        // before the comparison.
        foreach (var c in chunks)
            Assert.Equal(PngEncoder.Crc32([.. System.Text.Encoding.ASCII.GetBytes(c.Type), .. c.Data]), c.Crc);

        var ihdr = chunks[0].Data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal(7, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // After width and height come bit depth 8, the colour type (2 for RGB, 6 for RGBA), then
        // zeros for compression, filter method and no interlacing.
        Assert.Equal(new byte[] { 8, colourType, 0, 0, 0 }, ihdr[8..]);

        // The image data inflates to one filter byte plus the pixels per row.
        using var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Seven pixels and the filter byte make 22 bytes per row in RGB and 29 in RGBA.
        var stride = 1 + 7 * channels;
        Assert.Equal(3 * stride, rows.Length);
        Assert.All(Enumerable.Range(0, 3), y => Assert.Equal(0, rows[y * stride]));
        Assert.Equal(new byte[] { 255, 0, 0 }, rows[1..4]);
        // Skips two rows, the third row's filter byte and six pixels: 2 x 29 + 1 + 24 = 83 with
        // alpha, which leaves exactly the last 4 of 87 bytes.
        var last = 2 * stride + 1 + 6 * channels;
        Assert.Equal(withAlpha ? new byte[] { 1, 2, 3, 4 } : new byte[] { 1, 2, 3 }, rows[last..(last + channels)]);
        // Untouched pixels are opaque black.
        Assert.Equal(withAlpha ? new byte[] { 0, 0, 0, 255 } : new byte[] { 0, 0, 0 }, rows[(1 + channels)..(1 + 2 * channels)]);
    }

    [Fact]
    public void The_frame_buffer_follows_the_screen_size()
    {
        using var world = new World();
        world.Screen.SetResolution(4, 4);
        var first = world.Screen.FrameBuffer;
        Assert.Same(first, world.Screen.FrameBuffer);
        world.Screen.Width = 8;
        Assert.Equal(8, world.Screen.FrameBuffer.Width);
        // With a width of 8 the valid columns are 0 to 7, so 8 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Screen.FrameBuffer.SetPixel(8, 0, 0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Screen.Height = 0);
    }

    [Fact]
    public void The_safe_area_is_the_whole_screen_unless_set_and_stays_on_the_screen()
    {
        using var world = new World();
        var screen = world.Screen;
        screen.SetResolution(1080, 2340);
        Assert.Equal(new ScreenRect(0, 0, 1080, 2340), screen.SafeArea);
        screen.SafeArea = new ScreenRect(0, 90, 1080, 2150);
        Assert.Equal(2240, screen.SafeArea.YMax);
        screen.SetResolution(1080, 1920);
        // The area ended at 2240, below the new height of 1920, so its top stays at 90 and its
        // height shrinks to 1920 - 90 = 1830.
        Assert.Equal(new ScreenRect(0, 90, 1080, 1830), screen.SafeArea);
        screen.ClearSafeArea();
        Assert.Equal(new ScreenRect(0, 0, 1080, 1920), screen.SafeArea);
    }

    [Fact]
    public void Vibrations_are_recorded_with_their_frames()
    {
        using var world = new World();
        world.Device.Vibrate();
        world.RunFrames(3);
        world.Device.Vibrate();
        // A vibration before the first frame is recorded as frame 0, and one after three frames as
        // 3.
        Assert.Equal(new[] { 0, 3 }, world.Device.Vibrations);
    }

    [Theory]
    [InlineData("https://example.org/kolvy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:team@example.org?subject=Feedback%20from%20Ann", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("example.org/page", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool opened)
    {
        using var world = new World();
        Assert.Equal(opened, world.Device.OpenUrl(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), world.Device.OpenedUrls);
        // A refused link returns false, stays out of OpenedUrls and leaves one warning; an opened
        // one leaves none.
        Assert.Equal(opened ? 0 : 1, world.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
