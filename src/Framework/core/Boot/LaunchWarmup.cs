namespace Vantor;

/// <summary>
/// Work the launch needs later, done once on pool threads while the main thread boots, so the
/// main thread finds it ready: the local time zone (the first local time), the JSON reader of the
/// build record, one exchange through the HTTP stack against an answer in memory (the version
/// check's request then finds its code compiled) and, beside them, the script API's bind plans
/// (reflection over every published type). It only fills caches that may be filled from any
/// thread; whatever it has not finished when the main thread gets there, the main thread does as
/// it would without it.
/// </summary>
public static class LaunchWarmup
{
    /// <summary>Starts the warm-up; the task ends when it is done (a failure inside is left to the main thread to meet and report).</summary>
    public static System.Threading.Tasks.Task Start() => System.Threading.Tasks.Task.WhenAll(
        System.Threading.Tasks.Task.Run(() => Quietly(static () =>
        {
            _ = TimeZoneInfo.Local;
            _ = ConfigData.Parse("{}", static _ => null);
            _ = Vantor.Engine.HttpWarmup.RunAsync().GetAwaiter().GetResult();
        })),
        System.Threading.Tasks.Task.Run(() => Quietly(static () => LuaBinder.Prepare(LuaApiDescriptor.Default))));

    private static void Quietly(Action work)
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing is lost: the main thread does the same work and reports what goes wrong.
        }
    }
}
