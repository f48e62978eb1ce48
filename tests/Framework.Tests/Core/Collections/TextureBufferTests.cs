/*
 * Tests a growable array whose elements are mirrored in a texture and bound for shaders by Submit.
 * Writes go to a shadow array and to the texture's pixels and mark the buffer dirty, and the next
 * Submit uploads once and clears the mark. Growing replaces the texture and copies the elements
 * over. Destroying textures belongs to the main thread, so tests of disposal and finalisation run
 * a driver step before expecting the texture to be gone.
 */
using System.Runtime.CompilerServices;
using Vantor.Engine;

namespace Vantor.Tests;

public class TextureBufferTests
{
    /// <summary>
    /// The colour channels differ from one another, so a swapped channel would be noticed, and
    /// alpha 255 keeps the value apart from the default.
    /// </summary>
    private static Color32 C(byte v) => new(v, (byte)(v + 1), (byte)(v + 2), 255);

    /// <summary>
    /// The size must hold the element at the index, so width times height has to exceed it. Width
    /// doubles first, then height: 63 fits 8 x 8 = 64, 64 needs 16 x 8, and 2048 needs 64 x 64
    /// because 64 x 32 holds exactly 2048.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 8)]
    [InlineData(63, 8, 8)]
    [InlineData(64, 16, 8)]
    [InlineData(128, 16, 16)]
    [InlineData(1000, 32, 32)]
    [InlineData(2048, 64, 64)]
    [InlineData(32768, 256, 256)]
    [InlineData(65535, 256, 256)]
    public void Size_ladder(int index, int width, int height)
    {
        TextureBuffer<Color32>.InternalGetWidthHeight(index, out int w, out int h);
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void A_new_buffer_uploads_once_and_binds_globally()
    {
        HeadlessDriver.Start();
        var b = new TextureBuffer<Color32>();
        Assert.Equal((8, 8, 64, 0), (b.Width, b.Height, b.Capacity, b.Count));
        // A new buffer counts as dirty although it has no elements, so its first Submit uploads.
        Assert.True(b.IsPixelDirty());
        var tex = b.m_Texture!;
        Assert.Equal(FilterMode.Point, tex.FilterMode);
        Assert.Equal(TextureWrapMode.Clamp, tex.WrapMode);
        Assert.Equal(0, tex.AnisoLevel);

        int id = ShaderGlobals.PropertyToID("_VertexIdColors");
        // The version rises by one per upload and is compared with this starting value.
        int version = tex.Version;
        b.Submit(id, null);
        Assert.Equal(version + 1, tex.Version);
        Assert.False(b.IsPixelDirty());
        Assert.Same(tex, ShaderGlobals.GetGlobalTexture(id));
        b.Submit(id, null);
        Assert.Equal(version + 1, tex.Version); // nothing changed: no upload

        b.EnsureSet(3, default); // equal value: stays clean
        Assert.False(b.IsPixelDirty());
        // Setting index 3 raises the count to 4 even though the equal value causes no upload.
        Assert.Equal(4, b.Count);
        b[3] = C(10);
        Assert.True(b.IsPixelDirty());
        // The pixel can be read back before any Submit; only the upload waits for it.
        Assert.Equal(C(10), tex.GetPixel32(3, 0));
        b[9] = C(20);
        Assert.Equal(C(20), tex.GetPixel32(1, 1)); // element i at texel (i mod width, i div width)

        var mat = new Material("Unlit/Texture");
        b.Submit(id, mat);
        Assert.Same(tex, mat.GetTexture("_VertexIdColors"));
        var cmd = new CommandBuffer();
        b.Submit(id, cmd, mat);
        Assert.Equal(1, cmd.CommandCount);
        b.Dispose();
    }

    [Fact]
    public void Growth_keeps_elements_and_jumps_levels()
    {
        var driver = HeadlessDriver.Start();
        var b = new TextureBuffer<Color32>();
        for (int i = 0; i < 64; i++) b[i] = C((byte)i);
        Assert.Equal((8, 8, 64), (b.Width, b.Height, b.Count));
        var old = b.m_Texture!;
        // Index 64 is the first that does not fit 8 x 8, so this write replaces the texture.
        b[64] = C(200);
        Assert.Equal((16, 8, 128, 65), (b.Width, b.Height, b.Capacity, b.Count));
        for (int i = 0; i < 64; i++) Assert.Equal(C((byte)i), b.InternalGet(i));
        Assert.Equal(C(200), b.m_ProtectBuffer![64]);
        Assert.True(b.IsPixelDirty());
        driver.Step();
        Assert.True(old.IsDestroyed); // the old texture went through deferred destruction

        var jump = new TextureBuffer<Color32>();
        jump.EnsureSet(1000, C(1));
        // The size is worked out from the index directly, skipping the levels between; the count
        // becomes the index plus one.
        Assert.Equal((32, 32, 1024, 1001), (jump.Width, jump.Height, jump.Capacity, jump.Count));

        jump.ClearBuffer(C(7));
        Assert.All(jump.m_ProtectBuffer!, c => Assert.Equal(C(7), c));
        Assert.Equal(C(7), jump.m_Texture!.GetPixel32(31, 31)); // slots past the count too
        Assert.Equal(1001, jump.Count);
        b.Dispose();
        jump.Dispose();
    }

    [Fact]
    public void Errors_change_nothing()
    {
        HeadlessDriver.Start();
        var b = new TextureBuffer<Color32>();
        b[5] = C(1);
        Assert.Throws<IndexOutOfRangeException>(() => b.EnsureSet(-1, C(2)));
        // Valid indices end at 65535, the last element of a 256 x 256 texture.
        Assert.Throws<IndexOutOfRangeException>(() => b.EnsureSet(65536, C(2)));
        Assert.Throws<IndexOutOfRangeException>(() => b.EnsureSet(int.MaxValue, C(2)));
        Assert.Equal((8, 6), (b.Width, b.Count));
        Assert.Throws<ArgumentException>(() => new TextureBuffer<long>());

        b.Dispose();
        b.Dispose();
        Assert.False(b.IsValid);
        // After disposal each call fails with the type's own message, which tells this deliberate
        // check from an accidental null access.
        foreach (var act in new Action[] { () => b.EnsureSet(0, C(1)), () => b[0] = C(1), () => b.ClearBuffer(C(0)), () => b.Submit(0, null) })
            Assert.Equal("TextureBuffer<T> is not created or already disposed.", Assert.Throws<NullReferenceException>(act).Message);
    }

    [Fact]
    public void A_texture_destroyed_by_the_rendering_layer_is_rebuilt_from_the_shadow()
    {
        HeadlessDriver.Start();
        var b = new TextureBuffer<Color32>();
        b[2] = C(42);
        int id = ShaderGlobals.PropertyToID("_CellData");
        b.Submit(id, null);
        // The buffer is clean at this point, so the next Submit has to notice the dead texture
        // itself instead of relying on the dirty mark.
        EngineObject.DestroyImmediate(b.m_Texture);
        b.Submit(id, null);
        var rebuilt = (Texture2D)ShaderGlobals.GetGlobalTexture(id)!;
        Assert.False(rebuilt.IsDestroyed);
        Assert.Equal(C(42), rebuilt.GetPixel32(2, 0));
        Assert.False(b.IsPixelDirty());
        b.Dispose();
    }

    /// <summary>
    /// Without inlining, the local reference to the buffer ends with this call, so the collector
    /// can finalise the buffer while the caller holds just its texture.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Texture2D Abandon()
    {
        var b = new TextureBuffer<Color32>();
        b[0] = C(1);
        return b.m_Texture!;
    }

    [Fact]
    public void A_finalised_buffer_releases_its_texture_on_the_main_thread()
    {
        var driver = HeadlessDriver.Start();
        var tex = Abandon();
        GC.Collect();
        // The finaliser must have run before the next check, or a texture still alive would prove
        // nothing.
        GC.WaitForPendingFinalizers();
        Assert.False(tex.IsDestroyed); // not touched from the finaliser thread
        driver.Step();
        Assert.True(tex.IsDestroyed);

        var disposed = new TextureBuffer<Color32>();
        var t2 = disposed.m_Texture!;
        // Dispose on a worker thread takes the same route as the finaliser: the texture stays
        // alive until the main thread's step.
        var worker = new Thread(disposed.Dispose);
        worker.Start();
        worker.Join();
        Assert.False(t2.IsDestroyed);
        driver.Step();
        Assert.True(t2.IsDestroyed);
    }
}
