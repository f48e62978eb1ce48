/*
 * Checks the asset types by building them in code or from fixture bytes, without opening a bundle.
 * Textures are written, read back and decoded, with damaged pictures used to prove that a refusal
 * comes before any large allocation. Sprites, sheets, materials and audio clips follow, checked
 * for their derived values, their ownership and the input they refuse. Bad input shows up in two
 * ways: Texture2D.Decode, AudioClip.FromBytes and the constructors throw, while LoadImage answers
 * false. Destruction is deferred, so the test that needs it starts a HeadlessDriver and steps it.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class AssetTypeTests
{
    [Fact]
    public void TexturePixelsReadAndWrite()
    {
        var t = new Texture2D("t", 3, 2);
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel32(1, 1));
        t.SetPixel(2, 1, Color.red);
        t.SetPixel(9, 9, Color.red); // outside: ignored
        Assert.Equal(Color.red, t.GetPixel(2, 1));
        Assert.Equal(Color.red, t.GetPixel(99, 99)); // clamped
        // Raw pixels run row by row, four bytes each in r, g, b, a order. Pixel (2, 1) of a
        // texture 3 wide therefore starts at byte (1 * 3 + 2) * 4 = 20.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, t.RawPixels.Slice((1 * 3 + 2) * 4, 4).ToArray());
        // The block starts at (1, 1) and is 2 wide and 1 high, so it holds the untouched pixel (1,
        // 1) and then the red one at (2, 1).
        var block = t.GetPixels(1, 1, 2, 1);
        Assert.Equal(new[] { Color.clear, Color.red }, block);
        t.SetPixels32(Enumerable.Repeat(new Color32(1, 2, 3, 4), 6).ToArray());
        Assert.All(t.GetPixels32(), c => Assert.Equal(new Color32(1, 2, 3, 4), c));
        int v = t.Version;
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        Assert.Equal(0u, t.GpuTextureId); // no window, no upload
        // Block reads are not clamped as GetPixel is: x 2 plus width 2 reaches 4, past the width
        // of 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(2, 0, 2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void LoadImageReplacesOrLeavesTheTextureAlone()
    {
        var t = new Texture2D(1, 1);
        // Bytes that are no picture give false, and the texture keeps its old size of 1 x 1.
        Assert.False(t.LoadImage("junk"u8.ToArray()));
        Assert.Equal((1, 1), (t.Width, t.Height));
        Assert.True(t.LoadImage(Fixtures.Png()));
        Assert.Equal((4, 4), (t.Width, t.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 0));
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode("x", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0 }));
        // A header claiming a huge picture is refused before anything is allocated for it.
        var huge = Fixtures.Png();
        // The big-endian width sits in bytes 16 to 19. It was 4, and setting byte 17 adds 0x10000,
        // which gives 65540.
        huge[17] = 0x01; // width 65540 in the IHDR chunk
        Assert.Contains("larger than", Assert.Throws<InvalidDataException>(() => Texture2D.Decode("huge", huge)).Message);
    }

    /// <summary>A 1 x 1 PNG whose one IDAT chunk says it holds 0x5C000000 bytes, then IEND: 68 bytes in all.</summary>
    private static byte[] LyingPng()
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        // Writes length, type, body and CRC. The optional length replaces only the stated one; the
        // CRC covers type and body, so it still agrees with the bytes present even when the length
        // lies.
        void Chunk(string type, byte[] body, uint? length = null)
        {
            Span<byte> n = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(n, length ?? (uint)body.Length);
            ms.Write(n);
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            ms.Write(typed);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(n, System.IO.Hashing.Crc32.HashToUInt32(typed));
            ms.Write(n);
        }
        // Width 1, height 1, 8 bits per channel, colour type 6 (RGBA). The sizes add up to 68: 8
        // for the signature, 25 for this chunk, 23 for IDAT with its 11 body bytes, and 12 for
        // IEND.
        Chunk("IHDR", new byte[] { 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0 });
        Chunk("IDAT", new byte[] { 0x78, 0x9C, 0x63, 0x60, 0, 0, 0, 0, 0, 0, 0 }, 0x5C000000);
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    [Fact]
    public void ADamagedHeaderCannotMakeTheDecoderAllocateForPixelsThatAreNotThere()
    {
        // 16000 x 16000 is under the size limit, but no 100-odd bytes of data can hold it.
        var png = Fixtures.Png();
        // Width and height follow the 8-byte signature and the chunk's length and type, hence
        // offsets 16 and 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 16000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 16000);
        var jpeg = Fixtures.Jpeg();
        // FF C0 marks the baseline frame header. After the marker come a 2-byte length and 1 byte
        // of precision, so height is at +5 and width at +7.
        int sof = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), 16000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 7), 16000);
        foreach (var bad in new[] { png, jpeg })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var ex = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("bad", bad));
            Assert.Contains("cannot come out of", ex.Message);
            // The claimed picture would need 16000 * 16000 * 4 = 1,024,000,000 bytes, so staying
            // under 1 MiB shows that no pixel buffer was made.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
            Assert.False(new Texture2D(1, 1).LoadImage(bad));
        }

        // A chunk whose length lies: a 68-byte picture whose image data claims 1,472 MiB.
        var lying = LyingPng();
        Assert.Equal(68, lying.Length);
        // This counter covers all threads, so a buffer allocated away from the test's own thread
        // would be seen too.
        long start = GC.GetTotalAllocatedBytes(true);
        var lie = Assert.Throws<InvalidDataException>(() => Texture2D.Decode("lying", lying));
        Assert.Contains("chunk", lie.Message);
        Assert.True(GC.GetTotalAllocatedBytes(true) - start < 1 << 20);
        Assert.False(new Texture2D(1, 1).LoadImage(lying));

        // Real pictures that compress very well still decode.
        var ms = new MemoryStream();
        // 16 MiB of zero bytes shrink to very little, so a plausibility check that is too strict
        // would refuse this valid file.
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[2048 * 2048 * 4], 2048, 2048, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        Assert.Equal(2048, Texture2D.Decode("flat", ms.ToArray()).Width);
        Assert.Equal(512, Texture2D.Decode("flat", Fixtures.Jpeg(512, 512)).Height);
    }

    [Fact]
    public void SpritesCheckTheirRectangleAndGiveUVs()
    {
        var t = new Texture2D(8, 4);
        var s = Sprite.Create(t, new Rect(2, 0, 4, 4), new Vector2(0.5f, 0), 100, new Vector4(1, 1, 1, 1), "s");
        // The rectangle spans x 2 to 6 of 8 and the full height, giving u 0.25 to 0.75. A border
        // of 1 pixel on each side moves the inner edges to 3/8, 1/4, 5/8 and 3/4.
        Assert.Equal(new Vector4(0.25f, 0, 0.75f, 1), s.OuterUV);
        Assert.Equal(new Vector4(0.375f, 0.25f, 0.625f, 0.75f), s.InnerUV);
        Assert.Equal(new Vector2(2, 0), s.PivotPixels);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(6, 0, 4, 4), Vector2.zero));
        // The left and right borders, 3 + 2 = 5, do not fit a sprite 4 pixels wide. The line
        // before fails because 6 + 4 passes the texture's width of 8.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(0, 0, 4, 4), Vector2.zero, 100, new Vector4(3, 0, 2, 0)));
    }

    [Fact]
    public void DestroyingAnAssetDestroysItsSubAssets()
    {
        var driver = HeadlessDriver.Start();
        var t = new Texture2D(4, 4);
        var a = Sprite.Create(t, new Rect(0, 0, 2, 2), Vector2.zero, name: "a");
        var sheet = new SpriteSheet("sheet", t, new[] { a });
        EngineObject.Destroy(sheet);
        // Destroy takes effect at the next step, so the sprite still compares as alive here.
        Assert.True(a != null);
        driver.Step();
        Assert.True(sheet == null && a == null);
        Assert.True(t != null); // the sheet does not own its texture
        Assert.Throws<ArgumentException>(() => new SpriteSheet("dup", t, new[] { Sprite.Create(t, new Rect(0, 0, 1, 1), Vector2.zero, name: "x"), Sprite.Create(t, new Rect(0, 0, 1, 1), Vector2.zero, name: "x") }));
    }

    [Fact]
    public void MaterialCopiesAreIndependent()
    {
        var m = new Material("UI/Default") { Color = Color.red };
        m.SetFloat("_Stencil", 1);
        var copy = new Material(m);
        copy.SetFloat("_Stencil", 2);
        Assert.Equal((1f, 2f), (m.GetFloat("_Stencil"), copy.GetFloat("_Stencil")));
        Assert.Equal(Color.red, copy.Color);
        // A copy shares the registered shader object; only its property values are its own. An
        // unknown name finds null, and a name already taken cannot be registered again.
        Assert.Same(Shader.Find("UI/Default"), copy.Shader);
        Assert.Null(Shader.Find("No/Such"));
        Assert.Throws<InvalidOperationException>(() => Shader.Register("UI/Default", "x", "y"));
    }

    [Theory]
    [InlineData(1.0, 44100, 2)]
    [InlineData(0.25, 8000, 1)]
    public void WavHeaderGivesTheLength(double seconds, int rate, int channels)
    {
        var clip = AudioClip.FromBytes("w", Fixtures.Wav(seconds, rate, channels));
        Assert.Equal((rate, channels), (clip.Frequency, clip.Channels));
        Assert.Equal((float)seconds, clip.Length, 3);
    }

    [Fact]
    public void BrokenAudioIsRefused()
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", "nope"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", "RIFF\0\0\0\0WAVEjunk"u8.ToArray()));
        // A chunk claiming almost 4 GiB is a broken header, not a crash.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", [.. "RIFF\0\0\0\0WAVELIST"u8, 0xF0, 0xFF, 0xFF, 0xFF, .. "more"u8]));
        // The right magic alone is not enough: the text after "OggS" holds no usable stream.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", "OggS and then nothing useful at all"u8.ToArray()));
    }
}
