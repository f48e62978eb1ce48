using System.Reflection;
using System.Reflection.Emit;

namespace Vantor.Tools.RuntimeEntryProfile;

/// <summary>
/// Writes the profile (a .mibc file) that names, for the ahead-of-time compiler, the core library
/// methods the runtime itself calls on every start and exit of the client and that neither the
/// compiler's own walk of trimmed libraries nor the runtime pack's start-up profile reaches: the
/// process-exit handlers (run on the finalizer thread while the main thread waits for them), the
/// default event sources' set-up and a few helpers the runtime calls from its stubs. Each would
/// otherwise be compiled at run time. The methods are looked up in the running runtime's core
/// library; one it no longer has is named on the error output and left out (the compile then
/// simply does not precompile it). Usage: RuntimeEntryProfile OUT.mibc
/// </summary>
public static class Program
{
    private const BindingFlags AnyMember = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>Type and method names; every overload of a name is listed.</summary>
    public static readonly (string Type, string Method)[] Methods =
    {
        ("System.AppContext", "OnProcessExit"),
        ("System.AppDomain", "OnProcessExit"),
        ("System.Runtime.Loader.AssemblyLoadContext", "OnProcessExit"),
        ("System.Diagnostics.Tracing.EventListener", "DisposeOnShutdown"),
        ("System.Diagnostics.Tracing.EventSource", "InitializeDefaultEventSources"),
        ("System.Runtime.CompilerServices.GenericsHelpers", "ClassWithSlotAndModule"),
        ("System.Runtime.CompilerServices.GenericsHelpers", "MethodWithSlotAndModule"),
        ("System.Runtime.CompilerServices.StaticsHelpers", "GetNonGCThreadStaticBase"),
        ("System.Runtime.CompilerServices.VirtualDispatchHelpers", "VirtualFunctionPointer_Dynamic"),
        ("System.Runtime.CompilerServices.InitHelpers", "InitClass"),
        ("System.Array", "CreateInstanceMDArray"),
        ("System.Threading.Monitor", "ExitIfLockTaken"),
        ("System.Buffers.ProbabilisticMap", "SetCharBit"),
    };

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: RuntimeEntryProfile OUT.mibc");
            return 2;
        }
        var found = Resolve(Console.Error);
        string temp = args[0] + ".tmp";
        Write(found, temp);
        File.Move(temp, args[0], overwrite: true);
        return 0;
    }

    /// <summary>The listed methods the running core library has; each missing one is named on <paramref name="warnings"/>.</summary>
    public static List<MethodInfo> Resolve(TextWriter warnings)
    {
        var corelib = typeof(object).Assembly;
        var found = new List<MethodInfo>();
        foreach (var (typeName, name) in Methods)
        {
            var methods = corelib.GetType(typeName)?.GetMethods(AnyMember).Where(m => m.Name == name).ToArray() ?? [];
            if (methods.Length == 0) warnings.WriteLine($"RuntimeEntryProfile: {typeName}.{name} is not in this runtime; left out");
            found.AddRange(methods);
        }
        return found;
    }

    /// <summary>
    /// The profile's form, as the compiler reads it: a global method "AssemblyDictionary" that loads,
    /// per group, the group's assembly names (";"-separated) and a token of the group's method; the
    /// group's method loads a token of each method it names, each followed by a pop.
    /// </summary>
    public static void Write(IReadOnlyList<MethodInfo> methods, string path)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("vantor-runtime-entry-profile"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("vantor-runtime-entry-profile");
        var group = module.DefineGlobalMethod("System.Private.CoreLib;", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var il = group.GetILGenerator();
        foreach (var m in methods)
        {
            il.Emit(OpCodes.Ldtoken, m);
            il.Emit(OpCodes.Pop);
        }
        il.Emit(OpCodes.Ret);
        var dictionary = module.DefineGlobalMethod("AssemblyDictionary", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        il = dictionary.GetILGenerator();
        il.Emit(OpCodes.Ldstr, "System.Private.CoreLib;");
        il.Emit(OpCodes.Ldtoken, group);
        il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ret);
        module.CreateGlobalFunctions();
        builder.Save(path);
    }
}
