namespace Vantor;

/// <summary>
/// Work the launch needs later, done once on a pool thread while the main thread boots, so the
/// main thread finds it ready: the local time zone (the first local time), the JSON reader of the
/// build record and the script API's bind plans (reflection over every published type). It only
/// fills caches that may be filled from any thread; whatever it has not finished when the main
/// thread gets there, the main thread does as it would without it.
/// </summary>
public static class LaunchWarmup
{
    /// <summary>Starts the warm-up; the task ends when it is done (a failure inside is left to the main thread to meet and report).</summary>
    public static System.Threading.Tasks.Task Start() => System.Threading.Tasks.Task.Run(Run);

    private static void Run()
    {
        try
        {
            _ = TimeZoneInfo.Local;
            _ = ConfigData.Parse("{}", static _ => null);
            LuaBinder.Prepare(LuaApiDescriptor.Default);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing is lost: the main thread does the same work and reports what goes wrong.
        }
    }
}
