using System.Runtime.InteropServices;

// Linked into both test projects, so it takes the namespace of the one compiling it.
#if ENGINE_TESTS
namespace Vantor.Engine.Tests;
#else
namespace Vantor.Tests;
#endif

/// <summary>
/// Real input for window tests: key and button events put into the X server (Xvfb) through the
/// XTest extension on a connection of its own, as a user's keyboard and mouse would. Events sent
/// together, before the next frame, reach the window between the same two frames.
/// </summary>
internal sealed class XTestInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private readonly IntPtr m_display;

    public XTestInput()
    {
        m_display = XOpenDisplay(null);
        if (m_display == IntPtr.Zero) throw new InvalidOperationException("the X display could not be opened");
    }

    /// <summary>Moves the pointer to a point of the X screen (origin top left).</summary>
    public XTestInput MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(m_display, -1, x, y, 0);
        return this;
    }

    /// <summary>Presses (or releases) the key of an X key symbol name ("a", "BackSpace", "Return").</summary>
    public XTestInput Key(string keysym, bool press)
    {
        ulong sym = XStringToKeysym(keysym);
        if (sym == 0) throw new ArgumentException("unknown key symbol " + keysym, nameof(keysym));
        byte code = XKeysymToKeycode(m_display, sym);
        XTestFakeKeyEvent(m_display, code, press, 0);
        return this;
    }

    /// <summary>Presses and releases a key at once: a press of no length.</summary>
    public XTestInput Tap(string keysym) => Key(keysym, true).Key(keysym, false);

    /// <summary>Presses (or releases) a mouse button (1 left, 2 middle, 3 right).</summary>
    public XTestInput Button(int button, bool press)
    {
        XTestFakeButtonEvent(m_display, (uint)button, press, 0);
        return this;
    }

    /// <summary>Sends what was queued and waits until the server has handled it.</summary>
    public void Flush() => XSync(m_display, false);

    public void Dispose() => XCloseDisplay(m_display);

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern ulong XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
