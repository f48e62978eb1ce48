namespace Vantor.Engine;

/// <summary>
/// Start-up work of engine systems that a launch may do early on a thread of its own, so the main
/// thread finds it done; each step changes no state the engine or a script can see. Not part of
/// the script API.
/// </summary>
public static class EngineWarmup
{
    /// <summary>The preferences file's reader, over a sample held in memory (the store is untouched).</summary>
    public static void PreferencesReader() => Preferences.WarmUp();

    /// <summary>
    /// Readies the constructors and the static constructor of each type, in the order given: their
    /// ahead-of-time code is looked up and its references to other types, methods and fields
    /// resolved (most of what a first construction costs: the types of the fields and what their
    /// initialisers create are loaded), without running any of it. A constructor that cannot be
    /// readied is skipped. Answers how many were readied. Other methods are left alone: readying
    /// all of them bought no time at the start and cost a megabyte of runtime data for the ones
    /// never called.
    /// </summary>
    public static int PrepareConstructors(params Type[] types)
    {
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.DeclaredOnly
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        int n = 0;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            if (t.TypeInitializer is { } cctor && Prepare(cctor)) n++;
            foreach (var c in t.GetConstructors(declared))
                if (Prepare(c)) n++;
        }
        return n;
    }

    private static bool Prepare(System.Reflection.ConstructorInfo m)
    {
        // Constructors the runtime provides (a delegate's) have no code of their own.
        if ((m.MethodImplementationFlags & (System.Reflection.MethodImplAttributes.InternalCall | System.Reflection.MethodImplAttributes.Runtime)) != 0) return false;
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or MissingMemberException or BadImageFormatException)
        {
            return false;
        }
    }
}
