using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;

namespace Vantor.Tools.StartupProfile;

/// <summary>
/// Writes the method profile the ahead-of-time compiler reads (crossgen2's --mibc): a small IL-only
/// assembly whose global method "AssemblyDictionary" names groups (ldstr "Assembly;", ldtoken the
/// group's method, pop), and whose group methods name methods by reference (ldtoken, ldstr
/// "ExclusiveWeight", ldc.r8 weight, pop). The compiler lays the image out by weight
/// (--method-layout:ExclusiveWeight), so methods added earlier get a higher weight and sit first.
/// References name a method as the C# compiler would (type references to its assembly, an
/// instantiated type's signature row for a generic type, an instantiation row for a generic method); shared code is
/// named over "System.__Canon", which the compiler's profile reader takes from the assembly name
/// "System.Private.Canon".
/// </summary>
public sealed class ProfileWriter : IDisposable
{
    private const string CanonAssembly = "System.Private.Canon";

    /// <summary>
    /// Added to every weight, so the profile's methods outweigh those of another profile given to the
    /// same compile (the runtime pack's, whose weights are counts of a generic start) and come first.
    /// </summary>
    private const double WeightBase = 1e12;

    private static readonly Dictionary<string, byte> s_primitives = new(StringComparer.Ordinal)
    {
        ["System.Boolean"] = 0x02, ["System.Char"] = 0x03, ["System.SByte"] = 0x04, ["System.Byte"] = 0x05,
        ["System.Int16"] = 0x06, ["System.UInt16"] = 0x07, ["System.Int32"] = 0x08, ["System.UInt32"] = 0x09,
        ["System.Int64"] = 0x0a, ["System.UInt64"] = 0x0b, ["System.Single"] = 0x0c, ["System.Double"] = 0x0d,
        ["System.String"] = 0x0e, ["System.IntPtr"] = 0x18, ["System.UIntPtr"] = 0x19, ["System.Object"] = 0x1c,
    };

    private readonly MetadataBuilder m_md = new();
    private readonly Dictionary<string, AssemblyReferenceHandle> m_assemblies = new(StringComparer.Ordinal);
    private readonly Dictionary<(EntityHandle Scope, string Ns, string Name), TypeReferenceHandle> m_typeRefs = new();
    private readonly Dictionary<string, MetadataReader> m_readers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<EntityHandle>> m_groups = new(StringComparer.Ordinal);
    private readonly List<PEReader> m_files = new();
    private readonly Dictionary<EntityHandle, int> m_addOrder = new();
    private readonly HashSet<(MetadataReader, MethodDefinitionHandle)> m_added = new();
    private readonly Dictionary<MetadataReader, PEReader> m_bodies = new();
    private readonly Dictionary<MetadataReader, string> m_paths = new();
    private readonly TypeIndex m_index;

    /// <param name="moduleFolders">The folders of the assemblies type names are looked up in (the client's, the runtime's).</param>
    public ProfileWriter(IEnumerable<string> moduleFolders)
    {
        foreach (var folder in moduleFolders.Distinct(StringComparer.Ordinal))
            if (Directory.Exists(folder))
                foreach (var file in Directory.GetFiles(folder, "*.dll").Order(StringComparer.Ordinal))
                    TryReader(file);
        m_index = new TypeIndex(m_readers.Values);
        m_md.AddModule(0, m_md.GetOrAddString("startup.mibc.dll"), m_md.GetOrAddGuid(Guid.Empty), default, default);
        m_md.AddAssembly(m_md.GetOrAddString("startup"), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.None);
    }

    public void Dispose()
    {
        foreach (var f in m_files) f.Dispose();
        m_files.Clear();
    }

    /// <summary>Methods added so far.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Adds a method after those added before; false (and nothing added) when its module, type or a
    /// type argument cannot be found or the names do not fit its definition.
    /// </summary>
    public bool Add(ProfiledMethod method)
    {
        var r = TryReader(method.ModulePath);
        if (r == null) return false;
        int row = method.Token & 0xFFFFFF;
        if ((method.Token >> 24) != 0x06 || row < 1 || row > r.GetTableRowCount(TableIndex.MethodDef)) return false;
        var mh = MetadataTokens.MethodDefinitionHandle(row);
        var md = r.GetMethodDefinition(mh);
        var declaring = md.GetDeclaringType();
        TypeName type;
        TypeName[] methodArgs;
        try
        {
            type = TypeName.Parse(method.TypeName);
            methodArgs = method.MethodTypeArguments.Select(TypeName.Parse).ToArray();
        }
        catch (FormatException) { return false; }
        // The printed type must be the method's own declaring type (not a derived one that inherits it).
        if (type.ArrayRanks != 0 || type.Definition != TypeIndex.FullName(r, declaring)) return false;
        if (methodArgs.Length != md.GetGenericParameters().Count) return false;
        int typeArity = r.GetTypeDefinition(declaring).GetGenericParameters().Count;
        if (type.Arguments.Count != typeArity) return false;

        EntityHandle parent;
        if (typeArity == 0) parent = Map(r, declaring);
        else
        {
            var instantiated = new BlobBuilder();
            if (!EncodeType(type, instantiated)) return false;
            parent = m_md.AddTypeSpecification(m_md.GetOrAddBlob(instantiated));
        }
        var instantiation = new BlobBuilder();
        if (methodArgs.Length > 0)
        {
            instantiation.WriteByte(0x0a); // a generic method's instantiation
            instantiation.WriteCompressedInteger(methodArgs.Length);
            foreach (var a in methodArgs) if (!EncodeType(a, instantiation)) return false;
        }
        var signature = new BlobBuilder();
        var reader = r.GetBlobReader(md.Signature);
        CopyMethodSignature(r, ref reader, signature);
        EntityHandle handle = m_md.AddMemberReference(parent, m_md.GetOrAddString(r.GetString(md.Name)), m_md.GetOrAddBlob(signature));
        if (methodArgs.Length > 0) handle = m_md.AddMethodSpecification(handle, m_md.GetOrAddBlob(instantiation));

        string assembly = r.GetString(r.GetAssemblyDefinition().Name);
        if (!m_groups.TryGetValue(assembly, out var group)) m_groups[assembly] = group = new List<EntityHandle>();
        group.Add(handle);
        m_addOrder[handle] = Count++;
        m_added.Add((r, mh));
        return true;
    }

    /// <summary>
    /// Adds the platform calls (DllImport methods) that the methods added so far call, after them:
    /// their precompiled marshalling code is bound where no event names it. Read from the callers'
    /// IL, so a call on a path the recorded run did not take is added too. Returns how many were added.
    /// </summary>
    public int AddPlatformCalls()
    {
        int added = 0;
        var done = new HashSet<(MetadataReader, MethodDefinitionHandle)>();
        foreach (var (r, mh) in m_added.ToArray())
        {
            var md = r.GetMethodDefinition(mh);
            if (md.RelativeVirtualAddress == 0 || !m_bodies.TryGetValue(r, out var pe)) continue;
            List<EntityHandle> calls;
            try { calls = CallTargets(pe.GetMethodBody(md.RelativeVirtualAddress).GetILReader()); }
            catch (BadImageFormatException) { continue; }
            foreach (var token in calls)
                foreach (var (tr, th) in Resolve(r, token))
                {
                    var target = tr.GetMethodDefinition(th);
                    if ((target.Attributes & MethodAttributes.PinvokeImpl) == 0 || !done.Add((tr, th))) continue;
                    if (m_added.Contains((tr, th))) continue;
                    string type = TypeIndex.FullName(tr, target.GetDeclaringType());
                    if (Add(new ProfiledMethod(m_paths[tr], type, MetadataTokens.GetToken(th), Array.Empty<string>()))) added++;
                }
        }
        return added;
    }

    /// <summary>
    /// Adds every overload of the named core library methods (see <see cref="RuntimeEntries"/>) after
    /// the methods added so far, skipping those already added. Returns the "Type.Method" names the
    /// core library of the writer's folders does not have.
    /// </summary>
    public List<string> AddRuntimeEntries(IEnumerable<(string Type, string Method)> entries)
    {
        var missing = new List<string>();
        foreach (var (type, name) in entries)
        {
            int found = 0;
            if (m_index.TryFind(type, out var r, out var th) && r.GetString(r.GetAssemblyDefinition().Name) == "System.Private.CoreLib")
                foreach (var h in r.GetTypeDefinition(th).GetMethods())
                {
                    var md = r.GetMethodDefinition(h);
                    if (r.GetString(md.Name) != name || md.GetGenericParameters().Count != 0) continue;
                    if (m_added.Contains((r, h)) || Add(new ProfiledMethod(m_paths[r], type, MetadataTokens.GetToken(h), Array.Empty<string>()))) found++;
                }
            if (found == 0) missing.Add(type + "." + name);
        }
        return missing;
    }

    /// <summary>The method tokens of the call, callvirt, newobj, ldftn and ldvirtftn instructions of a body.</summary>
    private static List<EntityHandle> CallTargets(BlobReader il)
    {
        var list = new List<EntityHandle>();
        while (il.RemainingBytes > 0)
        {
            int op = il.ReadByte();
            if (op == 0xFE) op = 0xFE00 | il.ReadByte();
            switch (op)
            {
                case 0x28: case 0x6F: case 0x73: case 0xFE06: case 0xFE07: // call, callvirt, newobj, ldftn, ldvirtftn
                    list.Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case 0x45: // switch
                    il.Offset += 4 * il.ReadInt32();
                    break;
                default:
                    il.Offset += OperandSize(op);
                    break;
            }
        }
        return list;
    }

    private static int OperandSize(int op) => op switch
    {
        0x0E or 0x0F or 0x10 or 0x11 or 0x12 or 0x13 or 0x1F or 0x2B or 0x2C or 0x2D or 0x2E or 0x2F or 0x30 or 0x31 or 0x32
            or 0x33 or 0x34 or 0x35 or 0x36 or 0x37 or 0xDE => 1,                       // short forms: byte operand
        0x20 or 0x22 or 0x38 or 0x39 or 0x3A or 0x3B or 0x3C or 0x3D or 0x3E or 0x3F or 0x40 or 0x41 or 0x42 or 0x43
            or 0x44 or 0xDD => 4,                                                       // int32, float32, branch targets
        0x21 or 0x23 => 8,                                                              // int64, float64
        0x27 or 0x29 or 0x70 or 0x71 or 0x72 or 0x74 or 0x75 or 0x79 or 0x7B or 0x7C or 0x7D or 0x7E or 0x7F or 0x80
            or 0x81 or 0x8C or 0x8D or 0x8F or 0xA3 or 0xA4 or 0xA5 or 0xC2 or 0xC6 or 0xD0 => 4, // tokens
        0xFE09 or 0xFE0A or 0xFE0B or 0xFE0C or 0xFE0D or 0xFE0E => 2,                   // arg / local index
        0xFE12 or 0xFE19 => 1,                                                          // unaligned., no.
        0xFE15 or 0xFE16 or 0xFE1C => 4,                                                // initobj, constrained., sizeof
        _ => 0,
    };

    /// <summary>The definitions a method token names: its own, or those a reference of the same name and parameter count can mean.</summary>
    private IEnumerable<(MetadataReader, MethodDefinitionHandle)> Resolve(MetadataReader r, EntityHandle token)
    {
        if (token.Kind == HandleKind.MethodDefinition)
        {
            yield return (r, (MethodDefinitionHandle)token);
            yield break;
        }
        if (token.Kind != HandleKind.MemberReference) yield break;
        var mref = r.GetMemberReference((MemberReferenceHandle)token);
        if (mref.Parent.Kind != HandleKind.TypeReference) yield break;
        var tref = r.GetTypeReference((TypeReferenceHandle)mref.Parent);
        if (tref.ResolutionScope.Kind != HandleKind.AssemblyReference) yield break;
        string ns = r.GetString(tref.Namespace), tn = r.GetString(tref.Name);
        if (!m_index.TryFind(ns.Length > 0 ? ns + "." + tn : tn, out var tr, out var th)) yield break;
        string name = r.GetString(mref.Name);
        int count = ParameterCount(r.GetBlobReader(mref.Signature));
        foreach (var h in tr.GetTypeDefinition(th).GetMethods())
        {
            var d = tr.GetMethodDefinition(h);
            if (tr.GetString(d.Name) == name && ParameterCount(tr.GetBlobReader(d.Signature)) == count) yield return (tr, h);
        }
    }

    private static int ParameterCount(BlobReader sig)
    {
        byte header = sig.ReadByte();
        if ((header & 0x10) != 0) sig.ReadCompressedInteger();
        return sig.ReadCompressedInteger();
    }

    /// <summary>Writes the profile (to a temporary name first, then renamed into place).</summary>
    public void Write(string path)
    {
        var il = new BlobBuilder();
        var bodies = new MethodBodyStreamEncoder(il);
        var voidSig = new BlobBuilder();
        new BlobEncoder(voidSig).MethodSignature().Parameters(0, r => r.Void(), _ => { });
        var sig = m_md.GetOrAddBlob(voidSig);
        var groups = m_groups.OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        // AssemblyDictionary is method 1; group i is method 2 + i.
        var dictionary = new InstructionEncoder(new BlobBuilder());
        for (int i = 0; i < groups.Count; i++)
        {
            dictionary.LoadString(m_md.GetOrAddUserString(groups[i].Key + ";"));
            dictionary.OpCode(ILOpCode.Ldtoken);
            dictionary.Token(MetadataTokens.MethodDefinitionHandle(2 + i));
            dictionary.OpCode(ILOpCode.Pop);
        }
        dictionary.OpCode(ILOpCode.Ret);
        AddMethod("AssemblyDictionary", bodies.AddMethodBody(dictionary, maxStack: 8));
        for (int i = 0; i < groups.Count; i++)
        {
            var body = new InstructionEncoder(new BlobBuilder());
            foreach (var h in groups[i].Value)
            {
                body.OpCode(ILOpCode.Ldtoken);
                body.Token(h);
                body.LoadString(m_md.GetOrAddUserString("ExclusiveWeight"));
                body.LoadConstantR8(WeightBase + Count - m_addOrder[h]); // the first added weighs most
                body.OpCode(ILOpCode.Pop);
            }
            body.OpCode(ILOpCode.Ret);
            AddMethod("Group" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), bodies.AddMethodBody(body, maxStack: 8));
        }
        m_md.AddTypeDefinition(default, default, m_md.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(m_md), il,
            deterministicIdProvider: content => new BlobContentId(Guid.Empty, 0));
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        string tmp = path + ".tmp";
        using (var f = File.Create(tmp)) blob.WriteContentTo(f);
        File.Move(tmp, path, true);

        void AddMethod(string name, int bodyOffset) =>
            m_md.AddMethodDefinition(MethodAttributes.Public | MethodAttributes.Static, MethodImplAttributes.IL,
                m_md.GetOrAddString(name), sig, bodyOffset, default);
    }

    private MetadataReader? TryReader(string path)
    {
        if (m_readers.TryGetValue(path, out var r)) return r;
        try
        {
            var pe = new PEReader(File.OpenRead(path));
            if (!pe.HasMetadata) { pe.Dispose(); return null; }
            r = pe.GetMetadataReader();
            if (!r.IsAssembly) { pe.Dispose(); return null; }
            m_files.Add(pe);
            m_readers[path] = r;
            m_bodies[r] = pe;
            m_paths[r] = path;
            return r;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException) { return null; }
    }

    private AssemblyReferenceHandle Assembly(string name, Version version, ImmutableArray<byte> publicKeyToken)
    {
        if (!m_assemblies.TryGetValue(name, out var h))
            m_assemblies[name] = h = m_md.AddAssemblyReference(m_md.GetOrAddString(name), version, default,
                publicKeyToken.IsDefaultOrEmpty ? default : m_md.GetOrAddBlob(publicKeyToken), 0, default);
        return h;
    }

    private AssemblyReferenceHandle AssemblyOf(MetadataReader r)
    {
        var a = r.GetAssemblyDefinition();
        var key = r.GetBlobContent(a.PublicKey);
        ImmutableArray<byte> token = default;
        if (key.Length > 0)
        {
            // A public key is referred to by its token: the last eight bytes of its SHA-1, reversed.
            var sha = SHA1.HashData(key.AsSpan());
            token = sha.AsSpan(sha.Length - 8).ToArray().Reverse().ToImmutableArray();
        }
        return Assembly(r.GetString(a.Name), a.Version, token);
    }

    private TypeReferenceHandle TypeRef(EntityHandle scope, string ns, string name)
    {
        if (!m_typeRefs.TryGetValue((scope, ns, name), out var h))
            m_typeRefs[(scope, ns, name)] = h = m_md.AddTypeReference(scope, m_md.GetOrAddString(ns), m_md.GetOrAddString(name));
        return h;
    }

    /// <summary>A type of another module as a handle of the profile.</summary>
    private EntityHandle Map(MetadataReader r, EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
            {
                var td = r.GetTypeDefinition((TypeDefinitionHandle)h);
                var outer = td.GetDeclaringType();
                EntityHandle scope = outer.IsNil ? AssemblyOf(r) : Map(r, outer);
                return TypeRef(scope, r.GetString(td.Namespace), r.GetString(td.Name));
            }
            case HandleKind.TypeReference:
            {
                var tr = r.GetTypeReference((TypeReferenceHandle)h);
                EntityHandle scope = tr.ResolutionScope.Kind switch
                {
                    HandleKind.AssemblyReference => AssemblyRef(r, (AssemblyReferenceHandle)tr.ResolutionScope),
                    HandleKind.TypeReference => Map(r, (EntityHandle)tr.ResolutionScope),
                    _ => AssemblyOf(r),
                };
                return TypeRef(scope, r.GetString(tr.Namespace), r.GetString(tr.Name));
            }
            case HandleKind.TypeSpecification:
            {
                var signature = new BlobBuilder();
                var reader = r.GetBlobReader(r.GetTypeSpecification((TypeSpecificationHandle)h).Signature);
                CopyType(r, ref reader, signature);
                return m_md.AddTypeSpecification(m_md.GetOrAddBlob(signature));
            }
            default:
                throw new BadImageFormatException($"a type is referred to by a {h.Kind}");
        }
    }

    private AssemblyReferenceHandle AssemblyRef(MetadataReader r, AssemblyReferenceHandle h)
    {
        var a = r.GetAssemblyReference(h);
        return Assembly(r.GetString(a.Name), a.Version, r.GetBlobContent(a.PublicKeyOrToken));
    }

    /// <summary>Writes a parsed runtime type name as a signature type; false when a part is not found.</summary>
    private bool EncodeType(TypeName t, BlobBuilder b)
    {
        for (int i = 0; i < t.ArrayRanks; i++) b.WriteByte(0x1d);
        if (t.Arguments.Count == 0 && s_primitives.TryGetValue(t.Definition, out byte primitive))
        {
            b.WriteByte(primitive);
            return true;
        }
        if (t.Definition == "System.__Canon")
        {
            b.WriteByte(0x12);
            b.WriteCompressedInteger(CodedIndex.TypeDefOrRefOrSpec(TypeRef(Assembly(CanonAssembly, new Version(0, 0, 0, 0), default), "System", "__Canon")));
            return true;
        }
        if (!m_index.TryFind(t.Definition, out var r, out var h)) return false;
        if (r.GetTypeDefinition(h).GetGenericParameters().Count != t.Arguments.Count) return false;
        byte kind = TypeIndex.IsValueType(r, h) ? (byte)0x11 : (byte)0x12;
        int coded = CodedIndex.TypeDefOrRefOrSpec(Map(r, h));
        if (t.Arguments.Count == 0)
        {
            b.WriteByte(kind);
            b.WriteCompressedInteger(coded);
            return true;
        }
        b.WriteByte(0x15);
        b.WriteByte(kind);
        b.WriteCompressedInteger(coded);
        b.WriteCompressedInteger(t.Arguments.Count);
        foreach (var a in t.Arguments) if (!EncodeType(a, b)) return false;
        return true;
    }

    private void CopyTypeToken(MetadataReader r, ref BlobReader from, BlobBuilder to) =>
        to.WriteCompressedInteger(CodedIndex.TypeDefOrRefOrSpec(Map(r, from.ReadTypeHandle())));

    /// <summary>Copies one signature type, its type tokens turned into the profile's own.</summary>
    private void CopyType(MetadataReader r, ref BlobReader from, BlobBuilder to)
    {
        byte element = from.ReadByte();
        to.WriteByte(element);
        switch (element)
        {
            case 0x0f: case 0x10: case 0x1d: case 0x45: // pointer, by-ref, vector, pinned
                CopyType(r, ref from, to);
                break;
            case 0x11: case 0x12: // value type, class
                CopyTypeToken(r, ref from, to);
                break;
            case 0x13: case 0x1e: // type parameter, method type parameter
                to.WriteCompressedInteger(from.ReadCompressedInteger());
                break;
            case 0x15: // instantiation
            {
                to.WriteByte(from.ReadByte());
                CopyTypeToken(r, ref from, to);
                int n = from.ReadCompressedInteger();
                to.WriteCompressedInteger(n);
                for (int i = 0; i < n; i++) CopyType(r, ref from, to);
                break;
            }
            case 0x14: // array: element, rank, sizes, lower bounds
            {
                CopyType(r, ref from, to);
                to.WriteCompressedInteger(from.ReadCompressedInteger());
                int sizes = from.ReadCompressedInteger();
                to.WriteCompressedInteger(sizes);
                for (int i = 0; i < sizes; i++) to.WriteCompressedInteger(from.ReadCompressedInteger());
                int bounds = from.ReadCompressedInteger();
                to.WriteCompressedInteger(bounds);
                for (int i = 0; i < bounds; i++) to.WriteCompressedSignedInteger(from.ReadCompressedSignedInteger());
                break;
            }
            case 0x1b: // function pointer
                CopyMethodSignature(r, ref from, to);
                break;
            case 0x1f: case 0x20: // required / optional modifier, then the modified type
                CopyTypeToken(r, ref from, to);
                CopyType(r, ref from, to);
                break;
        }
    }

    private void CopyMethodSignature(MetadataReader r, ref BlobReader from, BlobBuilder to)
    {
        byte header = from.ReadByte();
        to.WriteByte(header);
        if ((header & 0x10) != 0) to.WriteCompressedInteger(from.ReadCompressedInteger()); // generic arity
        int count = from.ReadCompressedInteger();
        to.WriteCompressedInteger(count);
        CopyType(r, ref from, to);
        for (int i = 0; i < count; i++) CopyType(r, ref from, to);
    }
}
