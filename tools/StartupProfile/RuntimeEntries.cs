namespace Vantor.Tools.StartupProfile;

/// <summary>
/// The core library methods the runtime itself calls on every start and exit of the client and that
/// neither the compiler's own walk of trimmed libraries nor the runtime pack's start-up profile
/// reaches: the process-exit handlers (run on the finalizer thread while the main thread waits for
/// them), the default event sources' set-up and a few helpers the runtime calls from its stubs. A
/// recorded run cannot name them (they ran compiled at run time, not from the image), so the profile
/// lists them by name after the recorded methods; each would otherwise be compiled at every start.
/// </summary>
public static class RuntimeEntries
{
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
}
