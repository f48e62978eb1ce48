namespace Vantor.Engine;

/// <summary>Kinds of value that cross the bridge, as arguments and as results.</summary>
public enum JavaKind
{
    /// <summary>No result.</summary>
    Void,
    /// <summary>A Java string; none passes as a null reference.</summary>
    Text,
    /// <summary>A Java <c>int</c>.</summary>
    Int,
    /// <summary>A Java <c>long</c>.</summary>
    Long,
    /// <summary>A Java <c>boolean</c>.</summary>
    Bool,
    /// <summary>A Java <c>double</c>.</summary>
    Double,
    /// <summary>A Java <c>byte[]</c>; none passes as a null reference.</summary>
    Bytes,
    /// <summary>A reference to a host object.</summary>
    Object,
}

/// <summary>
/// A failure raised by the host side of a call: no host application, an unknown class, a method
/// that is missing or has other argument or result kinds, or an error inside the host method.
/// </summary>
public class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A host method answered a value of another kind than its declared result.</summary>
public sealed class JavaResultException : JavaException
{
    public JavaResultException(string message) : base(message) { }
}

/// <summary>One call made over the bridge, as recorded by <see cref="JavaBridge.Record"/>.</summary>
public sealed record HostCall(string ClassName, string Method, bool IsStatic, JavaKind[] ArgKinds, object?[] Args, JavaKind Result)
{
    /// <summary>The argument kinds as "text,int,bool" ("" for none).</summary>
    public string ArgText => string.Join(",", ArgKinds.Select(JavaBridge.KindName));

    public override string ToString() => ClassName + (IsStatic ? "." : "#") + Method + "(" + ArgText + ") -> " + JavaBridge.KindName(Result);
}

/// <summary>
/// The engine's bridge to the host application: host classes are addressed by their Java class
/// name, methods by name and by the kinds of their arguments and result. Calls are synchronous.
/// The desktop host application (<see cref="DesktopHost"/>) is installed at every engine start;
/// tests install their own or script its answers.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's player class; its static field <see cref="CurrentActivityField"/> is the host activity.</summary>
    public const string PlayerClassName = "com.vantor.engine.VantorPlayer";
    public const string CurrentActivityField = "currentActivity";

    private static HostApplication? s_host;
    private static bool s_noHost;
    private static List<HostCall>? s_record;

    static JavaBridge()
    {
        EngineLoop.Resetting += static () =>
        {
            s_record = null;
            s_noHost = false;
            s_host = null;
        };
    }

    /// <summary>The host application behind the bridge; none means no host answers at all.</summary>
    public static HostApplication? Host => s_noHost ? null : s_host ??= new DesktopHost();

    /// <summary>The desktop host when it is the one installed (tests script it through this).</summary>
    public static DesktopHost? Desktop => Host as DesktopHost;

    /// <summary>Installs a host application (none: every call fails as with no host).</summary>
    public static void Install(HostApplication? host)
    {
        s_host = host;
        s_noHost = host == null;
    }

    /// <summary>Starts recording every call from now on and returns the (live) record.</summary>
    public static List<HostCall> Record() => s_record = new List<HostCall>();

    /// <summary>Stops recording.</summary>
    public static void StopRecording() => s_record = null;

    internal static HostClass FindClass(string className)
    {
        var host = Host;
        if (host == null) throw new JavaException("no host application answers (" + className + ")");
        return host.FindClass(className) ?? throw new JavaException("ClassNotFoundException: " + className);
    }

    internal static object? Invoke(HostClass cls, HostInstance? target, string method, object?[] args, JavaKind result)
    {
        var kinds = KindsOf(args);
        s_record?.Add(new HostCall(cls.Name, method, target == null, kinds, (object?[])args.Clone(), result));
        var table = target == null ? cls.Statics : target.Methods;
        var m = table.Find(method, kinds, result)
            ?? throw new JavaException("NoSuchMethodError: " + cls.Name + "." + method + Signature(kinds, result));
        object? answer;
        try { answer = m.Body(args); }
        catch (JavaException) { throw; }
        catch (Exception e) { throw new JavaException(cls.Name + "." + method + " threw " + e.GetType().Name + ": " + e.Message, e); }
        return Check(cls.Name, method, answer, result);
    }

    internal static HostInstance Construct(HostClass cls, object?[] args)
    {
        var kinds = KindsOf(args);
        s_record?.Add(new HostCall(cls.Name, "<init>", false, kinds, (object?[])args.Clone(), JavaKind.Object));
        var ctor = cls.Constructor ?? throw new JavaException("NoSuchMethodError: " + cls.Name + ".<init>" + Signature(kinds, JavaKind.Void));
        if (!ctor.Accepts(kinds)) throw new JavaException("NoSuchMethodError: " + cls.Name + ".<init>" + Signature(kinds, JavaKind.Void));
        try { return ctor.Create(args); }
        catch (JavaException) { throw; }
        catch (Exception e) { throw new JavaException(cls.Name + ".<init> threw " + e.GetType().Name + ": " + e.Message, e); }
    }

    private static object? Check(string cls, string method, object? answer, JavaKind result)
    {
        bool ok = result switch
        {
            JavaKind.Void => true,
            JavaKind.Text => answer is null or string,
            JavaKind.Bytes => answer is null or byte[],
            JavaKind.Object => answer is null or HostInstance,
            JavaKind.Int => answer is int,
            JavaKind.Long => answer is long,
            JavaKind.Bool => answer is bool,
            JavaKind.Double => answer is double,
            _ => false,
        };
        if (!ok)
            throw new JavaResultException(cls + "." + method + " answered " + (answer?.GetType().Name ?? "null") + " where " + KindName(result) + " was expected");
        return answer;
    }

    /// <summary>The kind of an argument value; values that cannot cross the bridge are refused.</summary>
    public static JavaKind KindOf(object? value) => value switch
    {
        null or string => JavaKind.Text,
        int => JavaKind.Int,
        long => JavaKind.Long,
        bool => JavaKind.Bool,
        double => JavaKind.Double,
        byte[] => JavaKind.Bytes,
        JavaObject => JavaKind.Object,
        _ => throw new ArgumentException("a " + value.GetType().Name + " cannot be passed to the host"),
    };

    private static JavaKind[] KindsOf(object?[] args)
    {
        if (args.Length == 0) return Array.Empty<JavaKind>();
        var k = new JavaKind[args.Length];
        for (int i = 0; i < args.Length; i++) k[i] = KindOf(args[i]);
        return k;
    }

    /// <summary>The short name of a kind: "none", "text", "int", "long", "bool", "double", "bytes", "object".</summary>
    public static string KindName(JavaKind k) => k switch
    {
        JavaKind.Void => "none",
        JavaKind.Text => "text",
        JavaKind.Int => "int",
        JavaKind.Long => "long",
        JavaKind.Bool => "bool",
        JavaKind.Double => "double",
        JavaKind.Bytes => "bytes",
        _ => "object",
    };

    internal static string Signature(JavaKind[] args, JavaKind result) =>
        "(" + string.Join(",", args.Select(KindName)) + ") -> " + KindName(result);

    internal static JavaKind ResultKind<T>() => ResultKindOf<T>.Kind;

    private static class ResultKindOf<T>
    {
        public static readonly JavaKind Kind =
            typeof(T) == typeof(string) ? JavaKind.Text :
            typeof(T) == typeof(int) ? JavaKind.Int :
            typeof(T) == typeof(long) ? JavaKind.Long :
            typeof(T) == typeof(bool) ? JavaKind.Bool :
            typeof(T) == typeof(double) ? JavaKind.Double :
            typeof(T) == typeof(byte[]) ? JavaKind.Bytes :
            typeof(T) == typeof(JavaObject) ? JavaKind.Object :
            throw new NotSupportedException(typeof(T).Name + " is not a host result kind");
    }
}

/// <summary>A reference to an object of the host application.</summary>
public class JavaObject
{
    internal readonly HostClass m_class;
    internal readonly HostInstance? m_instance;

    /// <summary>Creates a new object of the named host class with the given constructor arguments.</summary>
    public JavaObject(string className, params object?[] args)
    {
        m_class = JavaBridge.FindClass(className);
        m_instance = JavaBridge.Construct(m_class, args);
    }

    internal JavaObject(HostClass cls, HostInstance? instance)
    {
        m_class = cls;
        m_instance = instance;
    }

    public string ClassName => m_class.Name;

    /// <summary>Calls an instance method without a result.</summary>
    public void Call(string method, params object?[] args) =>
        JavaBridge.Invoke(m_class, RequireInstance(), method, args, JavaKind.Void);

    /// <summary>Calls an instance method and reads its result as <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[] args) =>
        Convert<T>(JavaBridge.Invoke(m_class, RequireInstance(), method, args, JavaBridge.ResultKind<T>()));

    private protected HostInstance RequireInstance() =>
        m_instance ?? throw new JavaException(m_class.Name + " is a class reference, not an object");

    private protected T Convert<T>(object? answer)
    {
        if (answer is HostInstance hi) return (T)(object)new JavaObject(hi.Class, hi);
        return (T)answer!;
    }
}

/// <summary>A reference to a host class, for its static methods and fields.</summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className) : base(JavaBridge.FindClass(className), null) { }

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string method, params object?[] args) =>
        JavaBridge.Invoke(m_class, null, method, args, JavaKind.Void);

    /// <summary>Calls a static method and reads its result as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string method, params object?[] args) =>
        Convert<T>(JavaBridge.Invoke(m_class, null, method, args, JavaBridge.ResultKind<T>()));

    /// <summary>Reads a static field (an object reference or a value).</summary>
    public T GetStatic<T>(string field)
    {
        if (!m_class.StaticFields.TryGetValue(field, out var get))
            throw new JavaException("NoSuchFieldError: " + m_class.Name + "." + field);
        return Convert<T>(get());
    }
}
