using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Copies the screen through a command list (optionally blurred) into its own texture and shows
/// it. The command list is shared by all instances; one released by an instance is made again by
/// the next capture.
/// </summary>
public sealed class LRawImageForCapScreen : LEffect_Prop_CapScreen
{
    private RenderTexture? _rt;
    private int _rtId;
    private static int s_CopyId, s_EffectId1, s_EffectId2, s_EffectFactorId;
    private static CommandBuffer? s_CommandBuffer;

    static LRawImageForCapScreen() => EngineLoop.Resetting += () => s_CommandBuffer = null;

    public RenderTexture? capturedTexture => _rt;

    public void Capture()
    {
        if (s_CopyId == 0)
        {
            s_CopyId = ShaderGlobals.PropertyToID("_LRawImageForCapScreen_ScreenCopyId");
            s_EffectId1 = ShaderGlobals.PropertyToID("_LRawImageForCapScreen_EffectId1");
            s_EffectId2 = ShaderGlobals.PropertyToID("_LRawImageForCapScreen_s_EffectId2");
            s_EffectFactorId = ShaderGlobals.PropertyToID("_EffectFactor");
        }
        if (s_CommandBuffer == null || s_CommandBuffer.IsReleased) s_CommandBuffer = new CommandBuffer { Name = "LRawImageForCapScreen" };
        if (m_EffectMaterial == null) EngineLog.LogError("LRawImageForCapScreen not Fine effectMaterial");
        var (w, h) = GetDesamplingSize(m_DesamplingRate);
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (_rt != null && (_rt.Width != w || _rt.Height != h)) { RenderTexture.ReleaseTemporary(_rt); _rt = null; }
        if (_rt == null)
        {
            _rt = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
            _rt.FilterMode = m_FilterMode;
            _rt.UseMipMap = false;
            _rt.WrapMode = TextureWrapMode.Clamp;
            _rtId = _rt.InstanceId;
        }
        var cb = s_CommandBuffer;
        cb.GetTemporaryRT(s_CopyId, -1, -1, 0, m_FilterMode);
        cb.Blit(BuiltinRenderTextureType.CurrentActive, s_CopyId, m_EffectMaterial, 0);
        // Without an effect material there is no blur pass: the capture is a plain copy.
        if (m_BlurMode != BlurMode.None && m_EffectMaterial != null)
        {
            var (rw, rh) = GetDesamplingSize(m_ReductionRate);
            cb.GetTemporaryRT(s_EffectId1, Math.Max(1, rw), Math.Max(1, rh), 0, m_FilterMode);
            for (int i = 0; i < m_BlurIterations; i++)
            {
                cb.SetGlobalVector(s_EffectFactorId, new Vector4(m_BlurFactor, 0, 0, 0));
                cb.Blit(s_CopyId, s_EffectId1, m_EffectMaterial, 1);
                cb.SetGlobalVector(s_EffectFactorId, new Vector4(0, m_BlurFactor, 0, 0));
                cb.Blit(s_EffectId1, s_CopyId, m_EffectMaterial, 1);
            }
            cb.ReleaseTemporaryRT(s_EffectId1);
        }
        cb.Blit(s_CopyId, _rt);
        cb.ReleaseTemporaryRT(s_CopyId);
        Graphics.ExecuteCommandBuffer(cb);
        cb.Clear();
        Texture = _rt;
    }

    public void Release()
    {
        Texture = null;
        if (_rt != null) RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
        _rtId = 0;
        if (s_CommandBuffer != null)
        {
            s_CommandBuffer.Clear();
            s_CommandBuffer.Release();
            s_CommandBuffer = null;
        }
    }

    protected override void OnDestroy()
    {
        if (_rt != null) RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
        base.OnDestroy();
    }
}
