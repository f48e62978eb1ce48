using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantor.Engine;

/// <summary>
/// Mouse button events of raylib's window one by one, as GLFW (built into raylib's native library)
/// delivers them. raylib itself keeps only the state of each button, sampled once a frame, so a
/// press released before the next frame would show neither; here each press and release is kept
/// with the pointer position it happened at. The listeners sit in front of raylib's own, which they
/// call on, so raylib's view of the mouse stays as it was. It also starts GLFW before raylib opens
/// its window (<see cref="StartPlatform"/>).
/// </summary>
/// <remarks>
/// raylib does not export its GLFW functions: they are found through the library's symbol table.
/// Where that fails (another platform, a stripped library) <see cref="Attach"/> says so and the
/// backend falls back to the sampled states.
/// </remarks>
internal static unsafe class GlfwMouseEvents
{
    private const int GlfwPress = 1;
    private static readonly string[] s_names =
    {
        "InitWindow", "glfwInit", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwGetCursorPos",
    };

    private static bool s_resolved;
    private static string? s_unavailable;
    private static delegate* unmanaged<int> s_init;
    private static delegate* unmanaged<IntPtr> s_currentContext;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr> s_setButtonCallback, s_setCursorCallback;
    private static delegate* unmanaged<IntPtr, double*, double*, void> s_getCursorPos;

    private static IntPtr s_window, s_nextButton, s_nextCursor;
    private static double s_x, s_y;
    private static readonly List<ButtonEvent> s_events = new();

    /// <summary>A press or release of button 0 (left), 1 (right) or 2 (middle), at a point of the window (origin top left).</summary>
    public readonly record struct ButtonEvent(int Button, bool Pressed, float X, float Y);

    /// <summary>Whether the listeners are on the current window.</summary>
    public static bool Attached => s_window != IntPtr.Zero;

    /// <summary>
    /// Puts the listeners on the window raylib has just opened (its GL context is the current one).
    /// Returns false, with the reason in <paramref name="reason"/>, when GLFW cannot be reached.
    /// </summary>
    public static bool Attach(out string? reason)
    {
        Detach();
        if (!s_resolved) { s_resolved = true; s_unavailable = Resolve(); }
        reason = s_unavailable;
        if (reason != null) return false;
        var window = s_currentContext();
        if (window == IntPtr.Zero) { reason = "raylib's window has no current GL context"; return false; }
        double x, y;
        s_getCursorPos(window, &x, &y);
        s_x = x; s_y = y;
        s_window = window;
        s_nextButton = s_setButtonCallback(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton);
        s_nextCursor = s_setCursorCallback(window, (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnCursor);
        return true;
    }

    /// <summary>
    /// Starts GLFW ahead of raylib's window: raylib goes on after GLFW failed to start (no display,
    /// or one that cannot be reached) and crashes in its GL set-up, so the backend asks first. False
    /// only when GLFW was reached and did not start; when it cannot be reached the start is left to
    /// raylib. Starting an already started GLFW does nothing, and raylib's own start then finds it
    /// started.
    /// </summary>
    public static bool StartPlatform()
    {
        if (!s_resolved) { s_resolved = true; s_unavailable = Resolve(); }
        return s_unavailable != null || s_init() != 0;
    }

    /// <summary>Forgets the window (raylib is closing it, and its listeners with it) and any events not taken.</summary>
    public static void Detach()
    {
        s_window = IntPtr.Zero;
        s_events.Clear();
    }

    /// <summary>Moves the events since the last call, in the order they happened, into <paramref name="into"/>.</summary>
    public static void Take(List<ButtonEvent> into)
    {
        into.AddRange(s_events);
        s_events.Clear();
    }

    // Finds the GLFW functions: the library's symbol table gives their offsets, and an exported
    // function found both ways gives the address the library was loaded at (and proves the file on
    // disk is the library in memory).
    private static string? Resolve()
    {
        if (!OperatingSystem.IsLinux()) return "GLFW is reached only in raylib's Linux library";
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(lib, "InitWindow");
            if (!TryLocate(anchor, out string path, out IntPtr loadedAt)) return "the raylib library's file could not be found";
            var offsets = ElfSymbols.Find(path, s_names);
            foreach (var name in s_names)
                if (!offsets.ContainsKey(name)) return $"{path} has no function {name}";
            if ((ulong)loadedAt + offsets["InitWindow"] != (ulong)anchor) return $"{path} is not the raylib library in memory";
            IntPtr At(string name) => (IntPtr)((ulong)loadedAt + offsets[name]);
            s_init = (delegate* unmanaged<int>)At("glfwInit");
            s_currentContext = (delegate* unmanaged<IntPtr>)At("glfwGetCurrentContext");
            s_setButtonCallback = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)At("glfwSetMouseButtonCallback");
            s_setCursorCallback = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)At("glfwSetCursorPosCallback");
            s_getCursorPos = (delegate* unmanaged<IntPtr, double*, double*, void>)At("glfwGetCursorPos");
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, LoadedAt, SymbolName, SymbolAt;
    }

    private static bool TryLocate(IntPtr function, out string path, out IntPtr loadedAt)
    {
        path = "";
        loadedAt = IntPtr.Zero;
        IntPtr dladdr = IntPtr.Zero;
        foreach (var libc in new[] { "libc.so.6", "libdl.so.2" })
            if (NativeLibrary.TryLoad(libc, out var handle) && NativeLibrary.TryGetExport(handle, "dladdr", out dladdr)) break;
        if (dladdr == IntPtr.Zero) return false;
        DlInfo info;
        if (((delegate* unmanaged<IntPtr, DlInfo*, int>)dladdr)(function, &info) == 0 || info.FileName == IntPtr.Zero) return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadedAt = info.LoadedAt;
        return path.Length > 0 && File.Exists(path);
    }

    // GLFW calls these from raylib's event poll, on the main thread.
    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (window == s_window && button is >= 0 and < 3) s_events.Add(new ButtonEvent(button, action == GlfwPress, (float)s_x, (float)s_y));
        if (s_nextButton != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, void>)s_nextButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        if (window == s_window) { s_x = x; s_y = y; }
        if (s_nextCursor != IntPtr.Zero) ((delegate* unmanaged<IntPtr, double, double, void>)s_nextCursor)(window, x, y);
    }
}
