/*
 * Records a screen copy into one static command buffer, runs it at once and leaves the result in a
 * pooled texture that the image shows. Capture can be called again at will: it reuses the
 * instance's texture while the size holds and trades it in when the size changes. Release gives
 * back the texture and the shared buffer, whereas destruction gives back the texture alone, since
 * other instances may still use the buffer. The first capture also looks up the shader property
 * ids that all instances share.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Copies the screen through a command list (optionally blurred) into its own texture and shows
/// it. The command list is shared by all instances; one released by an instance is made again by
/// the next capture.
/// </summary>
public sealed class LRawImageForCapScreen : LEffect_Prop_CapScreen
{
    private RenderTexture? m_rt;
    private int m_rtId;
    private static int s_copyId, s_effectId1, s_effectId2, s_effectFactorId;
    private static CommandBuffer? s_commandBuffer;

    static LRawImageForCapScreen() => EngineLoop.Resetting += () => s_commandBuffer = null;

    public RenderTexture? capturedTexture => m_rt;

    public void Capture()
    {
        if (s_copyId == 0)
        {
            s_copyId = ShaderGlobals.PropertyToID("_LRawImageForCapScreen_ScreenCopyId");
            s_effectId1 = ShaderGlobals.PropertyToID("_LRawImageForCapScreen_EffectId1");
            s_effectId2 = ShaderGlobals.PropertyToID("_LRawImageForCapScreen_s_EffectId2");
            s_effectFactorId = ShaderGlobals.PropertyToID("_EffectFactor");
        }
        if (s_commandBuffer == null || s_commandBuffer.IsReleased) s_commandBuffer = new CommandBuffer { Name = "LRawImageForCapScreen" };
        if (m_EffectMaterial == null) EngineLog.LogError("LRawImageForCapScreen not Fine effectMaterial");
        var (w, h) = GetDesamplingSize(m_DesamplingRate);
        w = Math.Max(1, w); h = Math.Max(1, h);
        // A pooled texture keeps its size, so one that no longer matches goes back before a new
        // one is taken.
        if (m_rt != null && (m_rt.Width != w || m_rt.Height != h)) { RenderTexture.ReleaseTemporary(m_rt); m_rt = null; }
        if (m_rt == null)
        {
            m_rt = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
            m_rt.FilterMode = m_FilterMode;
            m_rt.UseMipMap = false;
            m_rt.WrapMode = TextureWrapMode.Clamp;
            m_rtId = m_rt.InstanceId;
        }
        var cb = s_commandBuffer;
        cb.GetTemporaryRT(s_copyId, -1, -1, 0, m_FilterMode);
        cb.Blit(BuiltinRenderTextureType.CurrentActive, s_copyId, m_EffectMaterial, 0);
        // Without an effect material there is no blur pass: the capture is a plain copy.
        if (m_BlurMode != BlurMode.None && m_EffectMaterial != null)
        {
            var (rw, rh) = GetDesamplingSize(m_ReductionRate);
            cb.GetTemporaryRT(s_effectId1, Math.Max(1, rw), Math.Max(1, rh), 0, m_FilterMode);
            // Each round blurs along x into the second texture and along y back into the copy. The
            // result therefore ends in s_copyId whatever the count, and with zero rounds it is the
            // unblurred copy.
            for (int i = 0; i < m_BlurIterations; i++)
            {
                cb.SetGlobalVector(s_effectFactorId, new Vector4(m_BlurFactor, 0, 0, 0));
                cb.Blit(s_copyId, s_effectId1, m_EffectMaterial, 1);
                cb.SetGlobalVector(s_effectFactorId, new Vector4(0, m_BlurFactor, 0, 0));
                cb.Blit(s_effectId1, s_copyId, m_EffectMaterial, 1);
            }
            cb.ReleaseTemporaryRT(s_effectId1);
        }
        cb.Blit(s_copyId, m_rt);
        cb.ReleaseTemporaryRT(s_copyId);
        Graphics.ExecuteCommandBuffer(cb);
        // The buffer outlives this call, so commands left in it would be run again by the next
        // capture of any instance.
        cb.Clear();
        Texture = m_rt;
    }

    public void Release()
    {
        // The image lets go of the texture before it returns to the pool, where another user may
        // receive and overwrite it.
        Texture = null;
        if (m_rt != null) RenderTexture.ReleaseTemporary(m_rt);
        m_rt = null;
        m_rtId = 0;
        if (s_commandBuffer != null)
        {
            s_commandBuffer.Clear();
            s_commandBuffer.Release();
            s_commandBuffer = null;
        }
    }

    protected override void OnDestroy()
    {
        if (m_rt != null) RenderTexture.ReleaseTemporary(m_rt);
        m_rt = null;
        base.OnDestroy();
    }
}
