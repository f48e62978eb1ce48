using Vantor.Engine;

namespace Vantor;

/// <summary>A lazily created plain singleton. Single-threaded.</summary>
public class TSingleton<T> : IDisposable where T : TSingleton<T>, new()
{
    private static T? s_instance;

    public static T Instance => GetInstance();

    private static T GetInstance()
    {
        if (s_instance == null)
        {
            s_instance = new T();
            s_instance.Init();
        }
        return s_instance;
    }

    protected virtual void Init() { }

    /// <summary>Forgets the shared instance; the next <see cref="Instance"/> creates a new one.</summary>
    public virtual void Dispose() => s_instance = null;
}
