/*
 * Looks up a member's summary in its assembly's XML doc file and flattens it to plain text. Of
 * drives the lookup: Load supplies the assembly's entries, Id builds the key to find among them,
 * and Plain turns the summary found into one line. Id and its helpers must spell names exactly as
 * the compiler does, since the lookup is an ordinal string match and a mismatch simply yields "".
 * The parsed files, kept per assembly, are the only state.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Vantor;

/// <summary>
/// The doc-comment summaries of members, read from the XML doc files the compiler writes beside
/// each assembly ("Vantor.Framework.xml" next to "Vantor.Framework.dll"). A member of an assembly
/// without such a file, or without a summary, has none ("").
/// </summary>
public sealed partial class XmlDocSummaries
{
    /// <summary>
    /// A null value records that the assembly has no doc file, so the disk is not checked again.
    /// </summary>
    private readonly Dictionary<Assembly, Dictionary<string, XElement>?> m_files = new();

    /// <summary>The one-paragraph summary of a type, method, constructor, property or field, as plain text.</summary>
    public string Of(MemberInfo member)
    {
        // A Type answers for itself, because DeclaringType is null for a type that is not nested.
        var asm = (member as Type ?? member.DeclaringType)?.Assembly;
        if (asm == null) return "";
        var docs = Load(asm);
        if (docs == null || !docs.TryGetValue(Id(member), out var el)) return "";
        // Recurses with the overridden member, which may live in another assembly and so load
        // another file. When Inherited finds nothing, the entry's own summary is used.
        if (el.Element("inheritdoc") != null && Inherited(member) is { } from) return Of(from);
        var summary = el.Element("summary");
        return summary == null ? "" : Plain(summary);
    }

    private Dictionary<string, XElement>? Load(Assembly asm)
    {
        if (m_files.TryGetValue(asm, out var docs)) return docs;
        docs = null;
        string path = Path.ChangeExtension(asm.Location, ".xml");
        // Location is empty for an assembly loaded from memory, which therefore counts as having
        // no docs.
        if (asm.Location.Length > 0 && File.Exists(path))
        {
            docs = new Dictionary<string, XElement>(StringComparer.Ordinal);
            foreach (var m in XDocument.Load(path).Descendants("member"))
                if (m.Attribute("name")?.Value is { } name) docs[name] = m;
        }
        m_files[asm] = docs;
        return docs;
    }

    /// <summary>
    /// GetBaseDefinition goes to the first virtual declaration, skipping overrides in between, and
    /// returns the method itself when it overrides nothing. A property has no such call, so its
    /// getter stands in and the property is then found by name on the getter's declaring type.
    /// </summary>
    private static MemberInfo? Inherited(MemberInfo member) => member switch
    {
        MethodInfo m when m.GetBaseDefinition() is { } b && b != m => b,
        PropertyInfo p when p.GetMethod?.GetBaseDefinition() is { } g && g.DeclaringType != p.DeclaringType
            => g.DeclaringType!.GetProperty(p.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static),
        _ => null,
    };

    // The text of a summary: references by their last name, code as it stands, white space folded.
    private static string Plain(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes()) Append(sb, node);
        // Doc text carries the source's line breaks and indentation, so each run of white space
        // becomes one space.
        return Spaces().Replace(sb.ToString(), " ").Trim();
    }

    private static void Append(StringBuilder sb, XNode node)
    {
        switch (node)
        {
            case XText t: sb.Append(t.Value); break;
            case XElement e when e.Name == "see" || e.Name == "seealso":
                // Text written inside the tag wins over the cref, so a labelled reference reads as
                // its label.
                if (e.Attribute("langword")?.Value is { } word) sb.Append(word);
                else if (e.Value.Length > 0) sb.Append(e.Value);
                else if (e.Attribute("cref")?.Value is { } cref) sb.Append(ShortName(cref));
                else if (e.Attribute("href")?.Value is { } href) sb.Append(href);
                break;
            case XElement e when e.Name == "paramref" || e.Name == "typeparamref":
                sb.Append(e.Attribute("name")?.Value);
                break;
            // Other elements, such as para or c, add only their contents, with nested references
            // still resolved.
            case XElement e:
                foreach (var n in e.Nodes()) Append(sb, n);
                break;
        }
    }

    // "M:Vantor.LuaHelper.LoadPrefab(System.String)" -> "LuaHelper.LoadPrefab"
    private static string ShortName(string cref)
    {
        string s = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        // The parameter list goes before the split, since its type names contain dots too.
        int paren = s.IndexOf('(');
        if (paren >= 0) s = s[..paren];
        s = Arity().Replace(s, "");
        var parts = s.Split('.');
        bool member = cref.StartsWith("M:", StringComparison.Ordinal) || cref.StartsWith("P:", StringComparison.Ordinal)
            || cref.StartsWith("F:", StringComparison.Ordinal) || cref.StartsWith("E:", StringComparison.Ordinal);
        // A constructor reads as its type: "M:Vantor.Foo.#ctor(System.Int32)" gives "Foo".
        if (parts.Length >= 2 && parts[^1] == "#ctor") return parts[^2];
        return member && parts.Length >= 2 ? parts[^2] + "." + parts[^1] : parts[^1];
    }

    /// <summary>The doc-comment id of a member ("M:Ns.Type.Name(System.Int32)").</summary>
    public static string Id(MemberInfo member) => member switch
    {
        Type t => "T:" + TypeName(t),
        ConstructorInfo c => "M:" + TypeName(c.DeclaringType!) + "." + (c.IsStatic ? "#cctor" : "#ctor") + Parameters(c),
        MethodInfo m => "M:" + TypeName(m.DeclaringType!) + "." + m.Name
            + (m.IsGenericMethod ? "``" + m.GetGenericArguments().Length : "") + Parameters(m)
            + (m.Name is "op_Implicit" or "op_Explicit" ? "~" + ParamType(m.ReturnType) : ""),
        PropertyInfo p => "P:" + TypeName(p.DeclaringType!) + "." + p.Name
            + (p.GetIndexParameters() is { Length: > 0 } ip ? "(" + string.Join(",", ip.Select(x => ParamType(x.ParameterType))) + ")" : ""),
        FieldInfo f => "F:" + TypeName(f.DeclaringType!) + "." + f.Name,
        EventInfo e => "E:" + TypeName(e.DeclaringType!) + "." + e.Name,
        _ => "",
    };

    private static string Parameters(MethodBase m)
    {
        var ps = m.GetParameters();
        // A method without parameters gets no parentheses in its id.
        return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => ParamType(p.ParameterType))) + ")";
    }

    private static string TypeName(Type t)
    {
        // The FullName of a constructed generic spells out its type arguments; the definition's
        // ends in the arity, as in "List`1", which is what ids use.
        if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    private static string ParamType(Type t)
    {
        // Suffixes are added from the inside out: a ref int[] becomes "System.Int32[]@".
        if (t.IsByRef) return ParamType(t.GetElementType()!) + "@";
        if (t.IsArray) return ParamType(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsPointer) return ParamType(t.GetElementType()!) + "*";
        // A type's own parameter is written "`0", a method's "``0".
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            string name = (t.GetGenericTypeDefinition().FullName ?? t.Name).Replace('+', '.');
            // Arguments in braces replace the arity: Dictionary<string, int> gives
            // "System.Collections.Generic.Dictionary{System.String,System.Int32}".
            name = name[..name.IndexOf('`')];
            return name + "{" + string.Join(",", t.GetGenericArguments().Select(ParamType)) + "}";
        }
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    [GeneratedRegex(@"`+\d+")]
    private static partial Regex Arity();
}
