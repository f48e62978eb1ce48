using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>A scene component holding nothing but a table owned by the scripts.</summary>
public class MonoData : ScriptBehaviour
{
    /// <summary>The scripts' table (a reference, not a copy); kept while the component exists.</summary>
    public LuaTable? data;

    /// <summary>Releases the script table.</summary>
    protected override void OnDestroy()
    {
        data?.Dispose();
        data = null;
    }
}
