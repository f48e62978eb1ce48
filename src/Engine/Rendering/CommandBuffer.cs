namespace Vantor.Engine;

/// <summary>Targets a command list names without holding a texture.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>The active render texture, or the screen when none is active.</summary>
    CurrentActive = 1,
    /// <summary>The screen.</summary>
    CameraTarget = 2,
}

/// <summary>What a command reads or draws into: a built-in target, a temporary by property id, or a texture.</summary>
public readonly struct RenderTargetIdentifier
{
    public BuiltinRenderTextureType? Builtin { get; }
    public int NameId { get; }
    public RenderTexture? Texture { get; }
    private readonly bool m_byName;

    public RenderTargetIdentifier(BuiltinRenderTextureType type) { Builtin = type; NameId = 0; Texture = null; m_byName = false; }
    public RenderTargetIdentifier(int nameId) { Builtin = null; NameId = nameId; Texture = null; m_byName = true; }
    public RenderTargetIdentifier(string name) : this(ShaderGlobals.PropertyToID(name)) { }
    public RenderTargetIdentifier(RenderTexture? texture) { Builtin = null; NameId = 0; Texture = texture; m_byName = false; }

    public bool IsNamed => m_byName;

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type);
    public static implicit operator RenderTargetIdentifier(int nameId) => new(nameId);
    public static implicit operator RenderTargetIdentifier(string name) => new(name);
    public static implicit operator RenderTargetIdentifier(RenderTexture? texture) => new(texture);

    public override string ToString() => Builtin?.ToString() ?? (m_byName ? $"#{ShaderGlobals.PropertyName(NameId) ?? NameId.ToString()}" : Texture?.Name ?? "screen");
}

/// <summary>
/// A recorded list of drawing commands: temporaries by property id, copies through material
/// passes, global shader values. <see cref="Graphics.ExecuteCommandBuffer"/> runs it; the list
/// stays recorded until <see cref="Clear"/>. A temporary taken by id is also the global texture
/// of that id while it lives; temporaries the list does not release are released when it ends.
/// Sizes below zero are the screen's size divided by their magnitude (−1: the screen).
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    private abstract record Command;
    private sealed record GetTemp(int Id, int Width, int Height, int Depth, FilterMode Filter, RenderTextureFormat Format) : Command;
    private sealed record ReleaseTemp(int Id) : Command;
    private sealed record BlitCmd(RenderTargetIdentifier Source, RenderTargetIdentifier Dest, Material? Material, int Pass) : Command;
    private sealed record GlobalVector(int Id, Vector4 Value) : Command;
    private sealed record GlobalFloat(int Id, float Value) : Command;
    private sealed record GlobalTexture(int Id, RenderTargetIdentifier Value) : Command;
    private sealed record GlobalPlainTexture(int Id, Texture? Value) : Command;

    private readonly List<Command> m_commands = new();

    public string Name { get; set; } = "";

    /// <summary>Commands recorded.</summary>
    public int CommandCount => m_commands.Count;

    /// <summary>True once released: nothing more can be recorded.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>True when a copy reads the screen (the current target while no render texture is active).</summary>
    internal bool ReadsScreen
    {
        get
        {
            foreach (var c in m_commands)
                if (c is BlitCmd b && b.Source.Builtin != null && (b.Source.Builtin == BuiltinRenderTextureType.CameraTarget || RenderTexture.Active == null)) return true;
            return false;
        }
    }

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.Default) => Add(new GetTemp(nameId, width, height, depthBuffer, filter, format));

    public void ReleaseTemporaryRT(int nameId) => Add(new ReleaseTemp(nameId));

    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest) => Add(new BlitCmd(source, dest, null, 0));
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? material, int pass = -1) => Add(new BlitCmd(source, dest, material, pass));
    public void Blit(Texture source, RenderTargetIdentifier dest, Material? material = null, int pass = -1) =>
        Add(new BlitCmd(source as RenderTexture ?? throw new ArgumentException("command lists copy from render textures", nameof(source)), dest, material, pass));

    public void SetGlobalVector(int nameId, Vector4 value) => Add(new GlobalVector(nameId, value));
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderGlobals.PropertyToID(name), value);
    public void SetGlobalFloat(int nameId, float value) => Add(new GlobalFloat(nameId, value));
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderGlobals.PropertyToID(name), value);
    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value) => Add(new GlobalTexture(nameId, value));
    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(ShaderGlobals.PropertyToID(name), value);
    /// <summary>Records setting a global shader texture (any texture).</summary>
    public void SetGlobalTexture(int nameId, Texture? texture)
    {
        if (texture is RenderTexture rt) SetGlobalTexture(nameId, new RenderTargetIdentifier(rt));
        else Add(new GlobalPlainTexture(nameId, texture));
    }

    /// <summary>Runs the commands now (as <see cref="Graphics.ExecuteCommandBuffer"/>).</summary>
    public void Execute() => Graphics.ExecuteCommandBuffer(this);

    /// <summary>Forgets every recorded command.</summary>
    public void Clear() => m_commands.Clear();

    /// <summary>Forgets the commands; the list records nothing more.</summary>
    public void Release()
    {
        m_commands.Clear();
        IsReleased = true;
    }

    public void Dispose() => Release();

    private void Add(Command c)
    {
        if (IsReleased) throw new ObjectDisposedException(nameof(CommandBuffer), $"command list '{Name}' was released");
        m_commands.Add(c);
    }

    /// <summary>A copy of the recorded commands, to run later while the caller clears this one.</summary>
    internal CommandBuffer Snapshot()
    {
        var copy = new CommandBuffer { Name = Name };
        copy.m_commands.AddRange(m_commands);
        return copy;
    }

    internal void Run()
    {
        var temps = new Dictionary<int, RenderTexture>();
        RenderTexture? screenCopy = null;
        try
        {
            foreach (var c in m_commands)
            {
                switch (c)
                {
                    case GetTemp g:
                        {
                            if (temps.Remove(g.Id, out var old)) RenderTexture.ReleaseTemporary(old);
                            var rt = RenderTexture.GetTemporary(Size(g.Width, Screen.Width), Size(g.Height, Screen.Height), g.Depth, g.Format);
                            rt.FilterMode = g.Filter;
                            rt.Name = ShaderGlobals.PropertyName(g.Id) ?? "TempBuffer";
                            temps[g.Id] = rt;
                            ShaderGlobals.SetGlobalTexture(g.Id, rt);
                            break;
                        }
                    case ReleaseTemp r:
                        if (temps.Remove(r.Id, out var t))
                        {
                            RenderTexture.ReleaseTemporary(t);
                            if (ReferenceEquals(ShaderGlobals.GetGlobalTexture(r.Id), t)) ShaderGlobals.SetGlobalTexture(r.Id, null);
                        }
                        break;
                    case GlobalVector v: ShaderGlobals.SetGlobalVector(v.Id, v.Value); break;
                    case GlobalFloat f: ShaderGlobals.SetGlobalFloat(f.Id, f.Value); break;
                    case GlobalTexture gt: ShaderGlobals.SetGlobalTexture(gt.Id, Resolve(gt.Value, temps)); break;
                    case GlobalPlainTexture gp: ShaderGlobals.SetGlobalTexture(gp.Id, gp.Value); break;
                    case BlitCmd b:
                        {
                            Texture? source;
                            if (b.Source.Builtin != null && (b.Source.Builtin == BuiltinRenderTextureType.CameraTarget || RenderTexture.Active == null))
                            {
                                // The screen is not a texture: its frame so far is copied into one first.
                                screenCopy ??= RenderTexture.GetTemporary(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
                                screenCopy.Name = "Screen Copy";
                                ScreenCapture.CopyScreen(screenCopy);
                                source = screenCopy;
                            }
                            else source = Resolve(b.Source, temps);
                            var dest = Resolve(b.Dest, temps);
                            bool toScreen = dest == null;
                            Graphics.Blit(source, toScreen ? null : dest, b.Material, b.Pass);
                            break;
                        }
                }
            }
        }
        finally
        {
            foreach (var (id, t) in temps)
            {
                RenderTexture.ReleaseTemporary(t);
                if (ReferenceEquals(ShaderGlobals.GetGlobalTexture(id), t)) ShaderGlobals.SetGlobalTexture(id, null);
            }
            if (screenCopy != null) RenderTexture.ReleaseTemporary(screenCopy);
        }
    }

    private static RenderTexture? Resolve(RenderTargetIdentifier id, Dictionary<int, RenderTexture> temps)
    {
        if (id.Builtin == BuiltinRenderTextureType.CameraTarget) return null;
        if (id.Builtin == BuiltinRenderTextureType.CurrentActive) return RenderTexture.Active;
        if (id.IsNamed)
        {
            if (temps.TryGetValue(id.NameId, out var t)) return t;
            return ShaderGlobals.GetGlobalTexture(id.NameId) as RenderTexture;
        }
        return id.Texture;
    }

    private static int Size(int requested, int screen) => requested > 0 ? requested : Math.Max(1, Math.Max(1, screen) / Math.Max(1, -requested));
}
