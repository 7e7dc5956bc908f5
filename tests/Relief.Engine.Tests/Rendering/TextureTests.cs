/*
 * Pins down how a texture keeps its pixels on the CPU and tells the renderer what to upload.
 * Writes grow changedRect, Apply moves that into pendingUploadRect and raises contentVersion, and
 * UploadDone clears the pending area and may release the CPU copy. A fake device texture stands in
 * for the GPU and counts read-backs. The remaining tests cover pixel order, loading an image and
 * the bounds of a sprite.
 */
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Pixels_read_back_as_written_rows_bottom_up()
    {
        var t = new Texture2D(4, 3, TextureFormat.RGB24, false) { name = "t" };
        Assert.Equal(TextureFormat.RGB24, t.format);
        t.SetPixel(1, 2, Color.red);
        Assert.Equal(Color.red, t.GetPixel(1, 2));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixels32()[2 * 4 + 1]);
        // The array fills the block row by row from the bottom, so its last element lands at x =
        // 3, y = 1, which is index 7. Its alpha of 16 survives although the format is RGB24.
        t.SetPixels32(2, 0, 2, 2, [new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 10, 11, 12), new(13, 14, 15, 16)]);
        Assert.Equal(new Color32(13, 14, 15, 16), t.GetPixels32()[1 * 4 + 3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixels32(3, 0, 2, 1, new Color32[2]));
    }

    /// <summary>A device copy that remembers what it was given, as a GPU would.</summary>
    private sealed class FakeDeviceTexture(byte[] held) : IDeviceTexture
    {
        public int Reads;
        public byte[]? ReadPixels()
        {
            Reads++;
            // The spread builds a new array per call, so a caller that writes into the result
            // cannot alter what the device holds.
            return [.. held];
        }

        public void Dispose() { }
    }

    /// <summary>
    /// Plays the renderer's part in the order the texture expects: apply, attach the device copy,
    /// then report the upload as done. The device bytes are a snapshot, so later writes to the
    /// texture do not reach the fake.
    /// </summary>
    private static (Texture2D texture, FakeDeviceTexture device) Uploaded(bool keepPixels = false)
    {
        var t = new Texture2D(2, 2) { keepPixels = keepPixels };
        t.SetPixel(1, 0, Color.red);
        t.Apply();
        var device = new FakeDeviceTexture(System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.PixelsReadOnly).ToArray());
        t.DeviceTexture = device;
        t.UploadDone();
        return (t, device);
    }

    [Fact]
    public void Once_the_device_holds_a_picture_its_cpu_copy_goes_and_is_read_back_once_when_asked_for()
    {
        var (t, device) = Uploaded();
        Assert.False(t.hasCpuPixels);

        Assert.Equal(Color.red, t.GetPixel(1, 0));
        Assert.Equal(Color.clear, t.GetPixel(0, 0));
        // The fake still holds the old pixel here, so the white read at the end can come only from
        // the CPU copy.
        t.SetPixel(0, 0, Color.white);
        t.Apply();
        t.UploadDone();

        // Read back once; asked for once, the pixels stay on the CPU.
        Assert.Equal(1, device.Reads);
        Assert.True(t.hasCpuPixels && t.keepPixels);
        Assert.Equal(Color.white, t.GetPixel(0, 0));
    }

    [Fact]
    public void The_cpu_copy_stays_when_asked_to_or_while_changes_are_not_applied()
    {
        Assert.True(Uploaded(keepPixels: true).texture.hasCpuPixels);

        var (t, device) = Uploaded();
        // The write needs the dropped pixels back first, which accounts for the single read.
        // UploadDone must then keep the copy, since the device lacks the blue pixel.
        t.SetPixel(0, 1, Color.blue);
        t.UploadDone();
        Assert.True(t.hasCpuPixels);
        Assert.Equal(Color.blue, t.GetPixel(0, 1));
        Assert.Equal(1, device.Reads);
    }

    [Fact]
    public void Apply_publishes_the_rectangle_changed_since_the_last_one()
    {
        var t = new Texture2D(16, 16);
        Assert.Equal(new RectInt(0, 0, 16, 16), t.pendingUploadRect); // never uploaded: all of it
        t.UploadDone();
        Assert.True(t.pendingUploadRect.IsEmpty);

        t.SetPixel(3, 4, Color.red);
        t.SetPixel(10, 2, Color.blue);
        t.SetPixel(40, 2, Color.blue); // outside: ignored
        Assert.True(t.pendingUploadRect.IsEmpty);
        // The union covers x from 3 to 10 and y from 2 to 4, hence a width of 8 and a height of 3.
        Assert.Equal(new RectInt(3, 2, 8, 3), t.changedRect);
        var version = t.contentVersion;
        t.Apply();
        Assert.Equal(version + 1, t.contentVersion);
        Assert.Equal(new RectInt(3, 2, 8, 3), t.pendingUploadRect);
        Assert.True(t.changedRect.IsEmpty);

        // Not yet uploaded: the next change adds to what is pending.
        t.SetPixels32(12, 12, 2, 2, new Color32[4]);
        t.Apply();
        // Joining (3, 2, 8, 3) with (12, 12, 2, 2) reaches x = 14 and y = 14, so the size is 11 by
        // 12.
        Assert.Equal(new RectInt(3, 2, 11, 12), t.pendingUploadRect);
    }

    [Fact]
    public void Untracked_writes_and_loads_publish_the_whole_texture()
    {
        var t = new Texture2D(8, 8);
        t.UploadDone();
        // A write through the raw data leaves no record of where it happened, so Apply has to
        // publish the full area.
        t.GetRawTextureData()[0] = 1;
        t.Apply();
        Assert.Equal(new RectInt(0, 0, 8, 8), t.pendingUploadRect);

        t.UploadDone();
        var png = new Texture2D(5, 2).EncodeToPNG();
        // Loading takes over the image's 5×2 size and makes it pending without a call to Apply.
        Assert.True(t.LoadImage(png));
        Assert.Equal(new RectInt(0, 0, 5, 2), t.pendingUploadRect);
        Assert.Equal(TextureFormat.RGBA32, t.format);
    }

    [Fact]
    public void A_sprite_must_lie_inside_its_texture()
    {
        var t = new Texture2D(64, 32);
        var s = Sprite.Create(t, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 32f);
        // 64×32 pixels at 32 pixels per unit make 2×1 units. The rectangle below fails because 10
        // + 64 runs past the width of 64.
        CameraProjectionTests.AssertClose(new Vector3(2, 1, 0), s.bounds.size);
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(10, 0, 64, 32), Vector2.Zero));
    }
}
