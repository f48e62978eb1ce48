/*
 * Checks a profile writer and the command that records profiles by reading the resulting .mibc
 * files back as plain metadata and IL. The writer tests describe methods with Entry, add them to a
 * ProfileWriter, write to a temporary directory and compare what ReadProfile returns with
 * references spelled in IL assembler form. ReadProfile walks the IL of the group methods and
 * passes each token to Describe, which spells types through Names; it sorts by falling weight, so
 * positions in its list stand for priority. Two further tests use the same reader: one runs the
 * tool as a process through RunTool, the other compares the profile kept in the repository with
 * the loaded assemblies by reflection.
 */
using System.Collections.Immutable;
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Vantor.Tools.StartupProfile;

namespace Vantor.Tests;

/// <summary>
/// The start-up profile the client's image is laid out by: the writer names each kind of method
/// (plain, of a shared or a value-type instantiation, of a nested or compiler-made type, a generic
/// method) as a reference the compiler resolves, and follows them with the platform calls they make
/// and the runtime's own entry points; `StartupProfile record` run as a process records a
/// running program; the profile kept in src/Client still names methods the code has.
/// </summary>
public class StartupProfileTests
{
    /// <summary>
    /// The directory of the core library this test process runs on. Entry takes module paths and
    /// metadata tokens from the same runtime, so the tokens and the assemblies handed to the writer
    /// belong together.
    /// </summary>
    private static readonly string s_framework = Path.GetDirectoryName(typeof(object).Assembly.Location)!;

    /// <summary>
    /// The token identifies only the method's definition, which all instantiations share, so the
    /// instantiation has to come from the two texts: List&lt;&gt;.Add with the type name
    /// List&lt;System.Int32&gt; stands for List&lt;int&gt;.Add.
    /// </summary>
    private static ProfiledMethod Entry(MethodBase m, string typeName, params string[] methodArgs) =>
        new(m.Module.Assembly.Location, typeName, m.MetadataToken, methodArgs);

    /// <summary>
    /// The first column is a key for Method, and the last is compared character for character with
    /// what Describe builds, so a changed spelling in Names needs a change here too. Parameters
    /// stay as the definition declares them: Add on a list of int32 is written Add(!0), not
    /// Add(int32).
    /// </summary>
    public static TheoryData<string, string, string[], string?> Cases() => new()
    {
        // method, the type as the runtime prints it, a generic method's arguments, the reference written (null: refused)
        { "String.Concat", "System.String", Array.Empty<string>(), "[System.Private.CoreLib]System.String::Concat(string,string)" },
        { "Dictionary.TryInsert", "System.Collections.Generic.Dictionary<System.__Canon, System.__Canon>", Array.Empty<string>(),
            "[System.Private.CoreLib]System.Collections.Generic.Dictionary`2<[System.Private.Canon]System.__Canon,[System.Private.Canon]System.__Canon>::TryInsert(!0,!1,valuetype [System.Private.CoreLib]System.Collections.Generic.InsertionBehavior)" },
        { "List.Add", "System.Collections.Generic.List<System.Int32>", Array.Empty<string>(),
            "[System.Private.CoreLib]System.Collections.Generic.List`1<int32>::Add(!0)" },
        { "List.Enumerator.MoveNext", "System.Collections.Generic.List<Vantor.Engine.Vector3>+Enumerator", Array.Empty<string>(),
            "valuetype [System.Private.CoreLib]System.Collections.Generic.List`1/Enumerator<valuetype [Vantor.Engine]Vantor.Engine.Vector3>::MoveNext()" },
        { "Array.Empty", "System.Array", new[] { "System.__Canon" }, "[System.Private.CoreLib]System.Array::Empty<[System.Private.Canon]System.__Canon>()" },
        { "Array.Empty", "System.Array", new[] { "System.String[]" }, "[System.Private.CoreLib]System.Array::Empty<string[]>()" },
        // A method listed under a type that only inherits it, a type argument no module has, a count that does not fit.
        { "String.Concat", "System.Object", Array.Empty<string>(), null },
        { "List.Add", "System.Collections.Generic.List<No.Such.Type>", Array.Empty<string>(), null },
        { "Array.Empty", "System.Array", Array.Empty<string>(), null },
    };

    /// <summary>
    /// Looks up the definition behind a key. Generic types are taken open, since the type arguments
    /// travel in the type name of the case; the List&lt;int&gt; inside nameof only supplies a
    /// member name. Concat needs its parameter types to pick one overload, and TryInsert needs the
    /// non-public flag to be found. A key without an arm throws.
    /// </summary>
    private static MethodBase Method(string key) => key switch
    {
        "String.Concat" => typeof(string).GetMethod(nameof(string.Concat), new[] { typeof(string), typeof(string) })!,
        "Dictionary.TryInsert" => typeof(Dictionary<,>).GetMethod("TryInsert", BindingFlags.NonPublic | BindingFlags.Instance)!,
        "List.Add" => typeof(List<>).GetMethod(nameof(List<int>.Add))!,
        "List.Enumerator.MoveNext" => typeof(List<>.Enumerator).GetMethod(nameof(List<int>.Enumerator.MoveNext))!,
        "Array.Empty" => typeof(Array).GetMethod(nameof(Array.Empty))!,
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    /// <summary>
    /// Adds the case's method and then a known good one, so a refused case still gives a profile
    /// that can be written and read. A refusal must show as false from Add and leave no entry
    /// behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachKindOfMethodIsWrittenAsAReferenceTheCompilerResolves(string method, string typeName, string[] methodArgs, string? expected)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "p.mibc");
        using (var w = new ProfileWriter(new[] { s_framework, AppContext.BaseDirectory }))
        {
            Assert.Equal(expected != null, w.Add(Entry(Method(method), typeName, methodArgs)));
            // A profile needs one method at least: a plain one after the case.
            Assert.True(w.Add(Entry(Method("List.Add"), "System.Collections.Generic.List<System.Byte>")));
            w.Write(path);
        }
        // Read only after the writer is disposed. A refused case leaves just the uint8 list entry,
        // so the count is 1 and the first and last entries are the same; an accepted one gives 2,
        // with the case first.
        var written = ReadProfile(path);
        Assert.Equal(expected == null ? 1 : 2, written.Count);
        if (expected != null) Assert.Equal(expected, written[0].Reference);
        Assert.Equal("[System.Private.CoreLib]System.Collections.Generic.List`1<uint8>::Add(!0)", written[^1].Reference);
        // The list is sorted by weight already, so what this adds is that the weights differ:
        // equal ones would give the compiler no order. A refused case is excused because its
        // single entry would be compared with itself.
        Assert.True(written[0].Weight > written[^1].Weight || expected == null, "the method added first weighs most");
        // No temporary file may remain beside the finished profile.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void ThePlatformCallsOfAddedMethodsFollowThemOnce()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "p.mibc");
        // A method that makes a single platform call, so the counts below can be exact: 1 for the
        // first pass and 0 for the second.
        var caller = typeof(Vantor.Engine.RaylibBackend).GetMethod(nameof(Vantor.Engine.RaylibBackend.SetTargetFrameRate))!;
        using (var w = new ProfileWriter(new[] { s_framework, AppContext.BaseDirectory }))
        {
            Assert.True(w.Add(Entry(caller, "Vantor.Engine.RaylibBackend")));
            Assert.Equal(1, w.AddPlatformCalls());
            // A second pass finds the call already in the profile and must not add it again.
            Assert.Equal(0, w.AddPlatformCalls());
            w.Write(path);
        }
        // The order matters as well as the content: the call weighs less than the method that
        // makes it, so it comes second.
        Assert.Equal(new[] { "[Vantor.Engine]Vantor.Engine.RaylibBackend::SetTargetFrameRate(int32)", "[Raylib-cs]Raylib_cs.Raylib::SetTargetFPS(int32)" },
            ReadProfile(path).Select(m => m.Reference));
    }

    [Fact]
    public void TheRuntimesOwnEntryPointsFollowTheAddedMethodsOnce()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "p.mibc");
        using (var w = new ProfileWriter(new[] { s_framework, AppContext.BaseDirectory }))
        {
            Assert.True(w.Add(Entry(Method("String.Concat"), "System.String")));
            // Every listed method is in this runtime's core library: one left out would be compiled at run time again.
            Assert.Empty(w.AddRuntimeEntries(RuntimeEntries.Methods));
            // AddRuntimeEntries returns the names it could not find, so an empty result on the
            // repeat says nothing about duplicates. The unchanged count shows that nothing was
            // added twice.
            int count = w.Count;
            Assert.Empty(w.AddRuntimeEntries(RuntimeEntries.Methods));
            Assert.Equal(count, w.Count);
            // Both ways to miss are covered, an unknown type and an unknown method on a known
            // type. Each comes back as type and method joined by a dot, in the order given.
            Assert.Equal(new[] { "No.Such.Type.Method", "System.String.NoSuchMethod" },
                w.AddRuntimeEntries(new[] { ("No.Such.Type", "Method"), ("System.String", "NoSuchMethod") }));
            w.Write(path);
        }
        var written = ReadProfile(path).Select(m => m.Reference).ToList();
        Assert.Equal("[System.Private.CoreLib]System.String::Concat(string,string)", written[0]);
        Assert.Equal(written.Count, written.Distinct().Count());
        // The prefixes end at the opening parenthesis: the parameter list is left free, while a
        // longer method name with the same beginning does not match.
        foreach (var exit in ExitHandlers)
            Assert.Single(written, r => r.StartsWith(exit, StringComparison.Ordinal));
    }

    /// <summary>The runtime's process-exit handlers, which run on the finalizer thread while the main thread waits at every exit.</summary>
    private static readonly string[] ExitHandlers =
    {
        "[System.Private.CoreLib]System.AppContext::OnProcessExit(",
        "[System.Private.CoreLib]System.AppDomain::OnProcessExit(",
        "[System.Private.CoreLib]System.Runtime.Loader.AssemblyLoadContext::OnProcessExit(",
        "[System.Private.CoreLib]System.Diagnostics.Tracing.EventListener::DisposeOnShutdown(",
    };

    [Fact]
    public void TheKeptProfileNamesMethodsTheCodeStillHas()
    {
        // Read from the source tree, not from the test output, so the test judges the profile as
        // it is kept in the repository.
        string path = Path.Combine(RepoRoot(), "src", "Client", "startup.mibc");
        var methods = ReadProfile(path);
        Assert.NotEmpty(methods);
        // Methods of our own assemblies that no longer exist are laid out as if never run: after much
        // renaming the profile is stale and should be recorded again (docs/ARCHITECTURE.md, "Tools").
        var ours = methods.Where(m => m.Reference.StartsWith("[Vantor.", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(ours);
        // Exists can only look into these two assemblies. Methods of another Vantor assembly count
        // towards the total but are never reported as stale.
        var engine = typeof(Vantor.Engine.Vector3).Assembly;
        var framework = typeof(Vantor.GameMain).Assembly;
        var stale = ours.Where(m => !Exists(m, engine, framework)).Select(m => m.Reference).ToList();
        // Up to a tenth may be gone, reckoned in whole numbers: with 200 methods of our own, 20
        // stale ones pass (200 <= 200) and 21 fail (210 > 200). The message lists at most 20 of
        // them.
        Assert.True(stale.Count * 10 <= ours.Count, $"{stale.Count} of {ours.Count} methods of the start-up profile are gone; record it again:\n" + string.Join('\n', stale.Take(20)));
        // Recorded with the runtime's own entry points after the methods the run took from the image.
        foreach (var exit in ExitHandlers)
            Assert.Contains(methods, m => m.Reference.StartsWith(exit, StringComparison.Ordinal));
    }

    [Fact]
    public void RecordRunAsAProcessWritesTheMethodsARunningProgramRanAndLeavesNothingBehind()
    {
        using var dir = new TempDir();
        string output = Path.Combine(dir.Path, "startup.mibc");
        // The test may run under a host executable of its own instead of dotnet. The recorded
        // program is a dll that needs dotnet to start it, hence the fixed path as the other
        // choice.
        string dotnet = Process.GetCurrentProcess().MainModule!.FileName;
        if (Path.GetFileNameWithoutExtension(dotnet) != "dotnet") dotnet = "/usr/bin/dotnet";
        // Taken before the run and compared afterwards, so files that already lie in the shared
        // temporary directory do not count against the tool.
        var before = Directory.GetFiles(Path.GetTempPath(), "vantor-startup-*");
        // The "client" is the loopback frame server: it prints its address once it listens and runs on.
        var (code, stdout, stderr) = RunTool(dir.Path, "record", dotnet, output, "--until", "127.0.0.1", "--settle", "0.5", "--",
            Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "tcp", "--port", "0");
        Assert.True(code == 0, stderr);
        Assert.Matches(@"\d+ methods of process \d+ written to ", stdout);
        var methods = ReadProfile(output);
        // Methods of String serve as proof that real execution was recorded, as a running .NET
        // program can hardly avoid them.
        Assert.Contains(methods, m => m.Reference.StartsWith("[System.Private.CoreLib]System.String::", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFiles(Path.GetTempPath(), "vantor-startup-*"));
        // The recorded program was ended, and the files a killed runtime leaves went with it.
        int pid = int.Parse(System.Text.RegularExpressions.Regex.Match(stdout, @"of process (\d+)").Groups[1].Value);
        // The process id comes from the tool's own output line. On Linux a process has a directory
        // under /proc for as long as it exists, so its absence shows that the recorded program is
        // gone.
        Assert.False(Directory.Exists("/proc/" + pid));
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), $"clr-debug-pipe-{pid}-*").Concat(Directory.GetFiles(Path.GetTempPath(), $"dotnet-diagnostic-{pid}-*")));

        // A program that ends before its marker: an error naming the marker, and no profile.
        string none = Path.Combine(dir.Path, "none.mibc");
        (code, _, stderr) = RunTool(dir.Path, "record", dotnet, none, "--until", "never printed", "--", "--version");
        // Here dotnet itself is the program: with --version it prints a version and exits, so the
        // awaited text can never appear.
        Assert.Equal(1, code);
        Assert.Contains("did not print \"never printed\"", stderr);
        Assert.False(File.Exists(none));
    }

    /// <summary>
    /// A fresh directory per instance, deleted with its contents on disposal. Inside this class
    /// Path means the property, not System.IO.Path.
    /// </summary>
    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("vantor-profile-test-").FullName;
        public void Dispose() => Directory.Delete(Path, true);
    }

    /// <summary>
    /// Compares by type and method name only, so a method whose parameters changed still counts as
    /// existing. A reference into an assembly that was not passed in counts as existing too,
    /// because nothing here can disprove it.
    /// </summary>
    private static bool Exists(WrittenMethod m, params Assembly[] assemblies)
    {
        // The closing bracket is part of the prefix, so [Vantor.Engine] does not also match an
        // assembly whose name merely begins that way.
        var asm = assemblies.FirstOrDefault(a => m.Reference.StartsWith("[" + a.GetName().Name + "]", StringComparison.Ordinal));
        if (asm == null) return true;
        // Reflection expects nested types as Outer+Inner, which is the form Names.MetadataName
        // builds.
        var t = asm.GetType(m.TypeName, throwOnError: false);
        // DeclaredOnly keeps a method that moved to a base class from passing as still present.
        // Constructors are asked for as well, since metadata lists them as methods named .ctor and
        // .cctor.
        return t != null && t.GetMember(m.MethodName, MemberTypes.Method | MemberTypes.Constructor,
            BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly).Length > 0;
    }

    /// <summary>
    /// Runs the tool's dll from the test output with the given directory as its working directory,
    /// and returns the exit code with both output texts. Arguments go through ArgumentList, so
    /// paths with spaces need no quoting.
    /// </summary>
    private static (int Code, string Out, string Err) RunTool(string dir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StartupProfile.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are redirected, so both must be drained at once. Reading one to its end
        // first could leave the tool blocked on a full pipe of the other, with neither side moving
        // on.
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        return (p.ExitCode, stdout, err.Result);
    }

    /// <summary>
    /// Climbs from the test output directory until a directory holds Vantor.slnx. Parent is null
    /// above the file system root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Vantor.slnx not found above the tests");
    }

    /// <summary>One method of a profile: its reference in IL assembler form, the type's metadata name, the method name and its weight.</summary>
    private sealed record WrittenMethod(string Reference, string TypeName, string MethodName, double Weight);

    /// <summary>Reads a profile back: every group method's (ldtoken, ldstr "ExclusiveWeight", ldc.r8, pop) entries, in order.</summary>
    private static List<WrittenMethod> ReadProfile(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        // Definitions come in table order. The dictionary method must be the first, as the methods
        // after it are read as groups.
        var methods = md.MethodDefinitions.Select(md.GetMethodDefinition).ToList();
        Assert.Equal("AssemblyDictionary", md.GetString(methods[0].Name));
        var list = new List<WrittenMethod>();
        foreach (var group in methods.Skip(1))
        {
            var il = pe.GetMethodBody(group.RelativeVirtualAddress).GetILReader();
            // Holds the method token until its weight arrives: ldtoken sets it, ldstr checks the
            // label, and ldc.r8 completes the entry.
            EntityHandle current = default;
            while (il.RemainingBytes > 0)
            {
                // One byte is enough for the opcodes a group may hold. Anything else reaches the
                // default arm and throws, since with an unknown operand length the following bytes
                // could not be read correctly.
                var op = (ILOpCode)il.ReadByte();
                switch (op)
                {
                    // The operand has to be consumed even where its value is not kept, or its four
                    // bytes would be taken for opcodes.
                    case ILOpCode.Ldtoken: current = MetadataTokens.EntityHandle(il.ReadInt32()); break;
                    case ILOpCode.Ldstr: Assert.Equal("ExclusiveWeight", md.GetUserString(MetadataTokens.UserStringHandle(il.ReadInt32()))); break;
                    case ILOpCode.Ldc_r8: list.Add(Describe(md, current, il.ReadDouble())); break;
                    case ILOpCode.Pop: case ILOpCode.Ret: break;
                    default: throw new InvalidDataException($"unexpected {op} in a profile group");
                }
            }
        }
        // The sort is stable, so entries of equal weight keep the order they have in the file.
        return list.OrderByDescending(m => m.Weight).ToList();
    }

    /// <summary>
    /// Turns a method token into its written reference. The same reference without type arguments
    /// also gives the type name that reflection can look up.
    /// </summary>
    private static WrittenMethod Describe(MetadataReader md, EntityHandle h, double weight)
    {
        var names = new Names(md);
        string args = "";
        // A generic method is a specification wrapped around a member reference. Its arguments are
        // kept as text and the handle is replaced by the inner one: for Array.Empty of string[],
        // args becomes <string[]> and the rest runs as for a plain method.
        if (h.Kind == HandleKind.MethodSpecification)
        {
            var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)h);
            args = "<" + string.Join(",", instantiation.DecodeSignature(names, null)) + ">";
            h = instantiation.Method;
        }
        var mref = md.GetMemberReference((MemberReferenceHandle)h);
        // An instantiated type is a specification whose signature must be decoded, a plain type is
        // a direct reference. The kind passed for the latter is 0, so a plain value type as parent
        // gets no valuetype prefix.
        string parent = mref.Parent.Kind == HandleKind.TypeSpecification
            ? md.GetTypeSpecification((TypeSpecificationHandle)mref.Parent).DecodeSignature(names, null)
            : names.GetTypeFromReference(md, (TypeReferenceHandle)mref.Parent, 0);
        var sig = mref.DecodeMethodSignature(names, null);
        string name = md.GetString(mref.Name);
        // Reflection needs the definition's name without its arguments, so an instantiated parent
        // is traced back to the generic type it was made from.
        var typeRef = mref.Parent.Kind == HandleKind.TypeReference ? (TypeReferenceHandle)mref.Parent
            : (TypeReferenceHandle)GenericDefinition(md, (TypeSpecificationHandle)mref.Parent);
        return new WrittenMethod($"{parent}::{name}{args}({string.Join(",", sig.ParameterTypes)})", Names.MetadataName(md, typeRef), name, weight);
    }

    /// <summary>
    /// Reads the head of the type's signature by hand. In ECMA-335 a generic instantiation is 0x15,
    /// a byte telling class from value type, then the generic type's handle; the arguments after it
    /// are not needed. Any other kind of specification, such as an array, fails the assertion.
    /// </summary>
    private static EntityHandle GenericDefinition(MetadataReader md, TypeSpecificationHandle h)
    {
        var blob = md.GetBlobReader(md.GetTypeSpecification(h).Signature);
        Assert.Equal(0x15, blob.ReadByte());
        blob.ReadByte();
        return blob.ReadTypeHandle();
    }

    /// <summary>Signature types as IL assembler writes them; type references with their assembly in brackets.</summary>
    private sealed class Names : ISignatureTypeProvider<string, object?>
    {
        private readonly MetadataReader m_md;
        public Names(MetadataReader md) { m_md = md; }

        /// <summary>
        /// Builds the reflection name by climbing the resolution scopes: a nested type's scope is
        /// its enclosing type, and the namespace stands on the outermost one. List's enumerator
        /// becomes System.Collections.Generic.List`1+Enumerator.
        /// </summary>
        public static string MetadataName(MetadataReader md, TypeReferenceHandle h)
        {
            var r = md.GetTypeReference(h);
            string name = md.GetString(r.Name), ns = md.GetString(r.Namespace);
            if (r.ResolutionScope.Kind == HandleKind.TypeReference) return MetadataName(md, (TypeReferenceHandle)r.ResolutionScope) + "+" + name;
            return ns.Length > 0 ? ns + "." + name : name;
        }

        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var r = reader.GetTypeReference(handle);
            string name = reader.GetString(r.Name), ns = reader.GetString(r.Namespace);
            // The prefix belongs in front of the whole name, so the enclosing type is asked for
            // with kind 0 and adds none of its own. The kind 0x11 is the signature code for a
            // value type. List's enumerator gives valuetype
            // [System.Private.CoreLib]System.Collections.Generic.List`1/Enumerator.
            if (r.ResolutionScope.Kind == HandleKind.TypeReference)
                return (rawTypeKind == 0x11 ? "valuetype " : "") + GetTypeFromReference(reader, (TypeReferenceHandle)r.ResolutionScope, 0) + "/" + name;
            // A scope that is neither an enclosing type nor an assembly is written as a question
            // mark instead of failing.
            string asm = r.ResolutionScope.Kind == HandleKind.AssemblyReference
                ? reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)r.ResolutionScope).Name) : "?";
            return $"{(rawTypeKind == 0x11 ? "valuetype " : "")}[{asm}]{(ns.Length > 0 ? ns + "." : "")}{name}";
        }

        /// <summary>
        /// Byte needs its own arm because IL calls it uint8. Types without an arm take the enum
        /// name in lower case, so Int64 becomes int64.
        /// </summary>
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
        {
            PrimitiveTypeCode.Int32 => "int32", PrimitiveTypeCode.Byte => "uint8", PrimitiveTypeCode.String => "string",
            PrimitiveTypeCode.Boolean => "bool", PrimitiveTypeCode.Void => "void", PrimitiveTypeCode.Object => "object",
            _ => typeCode.ToString().ToLowerInvariant(),
        };
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType + "<" + string.Join(",", typeArguments) + ">";
        /// <summary>
        /// The callers pass no generic context, so a type parameter stays a position such as !0,
        /// and one of a generic method has two marks, as in !!0.
        /// </summary>
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPinnedType(string elementType) => elementType + " pinned";
        /// <summary>
        /// One comma fewer than the rank: rank 2 gives [,] and rank 3 gives [,,].
        /// </summary>
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";
        public string GetFunctionPointerType(MethodSignature<string> signature) => "method";
        /// <summary>
        /// Custom modifiers are dropped, so signatures that differ only in them read the same.
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => "def";
        /// <summary>
        /// A specification inside a signature goes through this same provider, so nested types are
        /// spelled alike at any depth.
        /// </summary>
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
