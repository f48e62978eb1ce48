using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The worker threads behind <see cref="Relay.RunAsync"/>: background threads started on demand,
/// at most the size set at the first job, taking jobs in the order they were queued.
/// </summary>
internal static class RelayPool
{
    private static readonly Queue<RelayBase> s_jobs = new();
    private static int s_max = 1;
    private static int s_threads;
    private static int s_idle;

    /// <summary>The pool's maximum size.</summary>
    public static int MaxThreads { get { lock (s_jobs) return s_max; } }
    /// <summary>Worker threads alive now.</summary>
    public static int ThreadCount { get { lock (s_jobs) return s_threads; } }

    public static void SetMaxThreads(int max)
    {
        lock (s_jobs)
        {
            s_max = Math.Max(1, max);
            Monitor.PulseAll(s_jobs); // workers above the new size leave once idle
        }
    }

    public static void Queue(RelayBase job)
    {
        lock (s_jobs)
        {
            s_jobs.Enqueue(job);
            if (s_idle > 0) Monitor.Pulse(s_jobs);
            // More jobs waiting than idle workers to take them: grow, up to the size.
            if (s_jobs.Count <= s_idle || s_threads >= s_max) return;
            s_threads++;
        }
        var t = new Thread(Work) { IsBackground = true, Name = "Relay worker" };
        t.Start();
    }

    private static void Work()
    {
        while (true)
        {
            RelayBase job;
            lock (s_jobs)
            {
                while (s_jobs.Count == 0)
                {
                    if (s_threads > s_max) { s_threads--; return; }
                    s_idle++;
                    Monitor.Wait(s_jobs);
                    s_idle--;
                }
                job = s_jobs.Dequeue();
            }
            Relay.RunAction(job);
        }
    }
}
