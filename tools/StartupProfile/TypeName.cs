/*
 * Turns printed type names into metadata-style names and looks such names up in loaded metadata.
 * TypeName.Parse runs a recursive descent in which one shared position moves through the text, and
 * type arguments are parsed by the same routine as the outer name. TypeIndex keys type definitions
 * by names of the same shape as TypeName.Definition, so a parsed definition can be passed to
 * TryFind. The reader and handle it returns belong together and can then go to IsValueType.
 */
using System.Reflection.Metadata;
using System.Text;

namespace Vantor.Tools.StartupProfile;

/// <summary>
/// A type name as the runtime prints it, taken apart: "A.B&lt;C, D&gt;+E&lt;F&gt;[]" is the definition
/// "A.B`2+E`1" (metadata names, nested types after '+') over the arguments C, D, F, with one array
/// rank. Compiler-made names ("&lt;&gt;c", "&lt;Send&gt;d__5") keep their angle brackets.
/// </summary>
public sealed class TypeName
{
    public string Definition { get; private set; } = "";
    /// <summary>
    /// One flat list in text order; the counts after the backticks in Definition divide it. For
    /// "A.B`2+E`1" the first two belong to B and the third to E.
    /// </summary>
    public List<TypeName> Arguments { get; } = new();
    public int ArrayRanks { get; private set; }

    /// <exception cref="FormatException">The name is not of that form.</exception>
    public static TypeName Parse(string text)
    {
        int at = 0;
        var t = ParseAt(text, ref at);
        // ParseAt stops at ',' or '>' for its caller to consume; at the top level there is no such
        // caller, so a leftover like the '>' in "A>" is an error.
        if (at != text.Length) throw new FormatException($"unexpected '{text[at]}' at {at} in '{text}'");
        return t;
    }

    private static TypeName ParseAt(string s, ref int at)
    {
        var t = new TypeName();
        var name = new StringBuilder();
        while (at < s.Length)
        {
            char c = s[at];
            // A '<' opens a compiler-made name only where a name part starts; after other
            // characters it opens type arguments. In "A+<Send>d__5" the bracketed part is copied
            // whole, counting depth so that inner brackets stay in the name.
            if (c == '<' && (name.Length == 0 || name[^1] is '+' or '.'))
            {
                int depth = 0;
                do
                {
                    if (s[at] == '<') depth++;
                    else if (s[at] == '>') depth--;
                    name.Append(s[at++]);
                } while (depth > 0 && at < s.Length);
                if (depth > 0) throw new FormatException($"unclosed '<' in '{s}'");
            }
            else if (c == '<')
            {
                at++;
                int count = 0;
                while (true)
                {
                    t.Arguments.Add(ParseAt(s, ref at));
                    count++;
                    if (at >= s.Length) throw new FormatException($"unclosed argument list in '{s}'");
                    if (s[at] == '>') { at++; break; }
                    if (s[at] != ',') throw new FormatException($"unexpected '{s[at]}' at {at} in '{s}'");
                    at++;
                    if (at < s.Length && s[at] == ' ') at++;
                }
                // The arity goes in where the list stood, so a nested part such as "+E" can follow
                // it.
                name.Append('`').Append(count);
            }
            else if (c == '[')
            {
                if (at + 1 >= s.Length || s[at + 1] != ']') throw new FormatException($"only one-rank arrays are named so: '{s}'");
                t.ArrayRanks++;
                at += 2;
            }
            else if (c is ',' or '>') break;
            else
            {
                if (t.ArrayRanks > 0) throw new FormatException($"a name goes on after its array rank in '{s}'");
                name.Append(c);
                at++;
            }
        }
        if (name.Length == 0) throw new FormatException($"an empty type name in '{s}'");
        t.Definition = name.ToString();
        return t;
    }
}

/// <summary>Every type definition of a set of modules by its full metadata name ("Ns.Outer+Inner`1").</summary>
public sealed class TypeIndex
{
    private readonly Dictionary<string, (MetadataReader Reader, TypeDefinitionHandle Handle)> m_types = new(StringComparer.Ordinal);

    public TypeIndex(IEnumerable<MetadataReader> readers)
    {
        // On a duplicate name the first definition wins, so the order of the readers matters.
        foreach (var r in readers)
            foreach (var h in r.TypeDefinitions)
                m_types.TryAdd(FullName(r, h), (r, h));
    }

    public static string FullName(MetadataReader r, TypeDefinitionHandle h)
    {
        var td = r.GetTypeDefinition(h);
        string name = r.GetString(td.Name);
        var outer = td.GetDeclaringType();
        // The recursion ends at the outermost type, which supplies the namespace.
        if (!outer.IsNil) return FullName(r, outer) + "+" + name;
        string ns = r.GetString(td.Namespace);
        return ns.Length > 0 ? ns + "." + name : name;
    }

    public bool TryFind(string fullName, out MetadataReader reader, out TypeDefinitionHandle handle)
    {
        if (m_types.TryGetValue(fullName, out var e)) { reader = e.Reader; handle = e.Handle; return true; }
        reader = null!;
        handle = default;
        return false;
    }

    /// <summary>True for a struct or an enum (their base is System.ValueType or System.Enum).</summary>
    public static bool IsValueType(MetadataReader r, TypeDefinitionHandle h)
    {
        var td = r.GetTypeDefinition(h);
        // Interfaces and System.Object have no base type.
        if (td.BaseType.IsNil) return false;
        string baseName = td.BaseType.Kind switch
        {
            HandleKind.TypeReference => Name(r, r.GetTypeReference((TypeReferenceHandle)td.BaseType).Namespace, r.GetTypeReference((TypeReferenceHandle)td.BaseType).Name),
            HandleKind.TypeDefinition => Name(r, r.GetTypeDefinition((TypeDefinitionHandle)td.BaseType).Namespace, r.GetTypeDefinition((TypeDefinitionHandle)td.BaseType).Name),
            _ => "",
        };
        // System.Enum itself derives from System.ValueType yet is a class, hence the exclusion.
        // Checking the direct base is enough, since structs and enums cannot be inherited from.
        return baseName == "System.Enum" || (baseName == "System.ValueType" && Name(r, td.Namespace, td.Name) != "System.Enum");
    }

    private static string Name(MetadataReader r, StringHandle ns, StringHandle name) => r.GetString(ns) + "." + r.GetString(name);
}
