/*
 * Hands out material variants with stencil settings written into their properties, so equal
 * requests share one object. Add searches a static list and either raises a matching entry's count
 * or builds a new variant; Remove finds the entry by that variant and lowers the count. Each Add
 * therefore needs one Remove, given the returned material and not the base.
 */
namespace Vantor.Engine;

/// <summary>
/// Shared stencil variants of materials: one per base material and stencil settings, counted by
/// their users and dropped when the last one removes it.
/// </summary>
public static class StencilMaterial
{
    public const string StencilProperty = "_Stencil", StencilOpProperty = "_StencilOp", StencilCompProperty = "_StencilComp",
        ReadMaskProperty = "_StencilReadMask", WriteMaskProperty = "_StencilWriteMask", ColorMaskProperty = "_ColorMask";

    private sealed class Entry
    {
        public required Material Base, Custom;
        /// <summary>
        /// Count starts at 1 and the entry leaves the list at 0, so a listed entry has at least one
        /// user.
        /// </summary>
        public int Ref, Count, ReadMask, WriteMask;
        public StencilOp Op; public StencilCompare Comp; public ColorWriteMask ColorMask;
    }

    private static readonly List<Entry> s_entries = new();

    /// <summary>
    /// A reset drops entries whatever their counts; a later Remove of an older variant finds no
    /// match and does nothing.
    /// </summary>
    static StencilMaterial() => EngineLoop.Resetting += s_entries.Clear;

    public static int Count => s_entries.Count;

    public static Material Add(Material baseMat, int stencilId, StencilOp op, StencilCompare compare, ColorWriteMask colorWriteMask,
        int readMask = 255, int writeMask = 255)
    {
        if (baseMat == null) throw new ArgumentNullException(nameof(baseMat));
        // The base is matched by reference, and a difference in any one setting, such as readMask
        // 255 against 1, gives a separate entry.
        foreach (var e in s_entries)
            if (ReferenceEquals(e.Base, baseMat) && e.Ref == stencilId && e.Op == op && e.Comp == compare
                && e.ColorMask == colorWriteMask && e.ReadMask == readMask && e.WriteMask == writeMask)
            { e.Count++; return e.Custom; }
        var m = new Material(baseMat) { Name = $"Stencil Id:{stencilId}, Op:{op}, Comp:{compare}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMat.Name})" };
        m.SetInt(StencilProperty, stencilId);
        m.SetInt(StencilOpProperty, (int)op);
        m.SetInt(StencilCompProperty, (int)compare);
        m.SetInt(ReadMaskProperty, readMask);
        m.SetInt(WriteMaskProperty, writeMask);
        m.SetInt(ColorMaskProperty, (int)colorWriteMask);
        s_entries.Add(new Entry { Base = baseMat, Custom = m, Ref = stencilId, Op = op, Comp = compare, ColorMask = colorWriteMask, ReadMask = readMask, WriteMask = writeMask, Count = 1 });
        return m;
    }

    public static void Remove(Material? custom)
    {
        if (custom == null) return;
        for (int i = 0; i < s_entries.Count; i++)
        {
            if (!ReferenceEquals(s_entries[i].Custom, custom)) continue;
            // After two equal Adds, the first Remove takes Count from 2 to 1; the second reaches 0
            // and drops the entry.
            if (--s_entries[i].Count == 0) s_entries.RemoveAt(i);
            return;
        }
    }
}
