namespace Vantor.Engine;

/// <summary>The body of a parallel-for job: called once per index, from any worker thread.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>Runs parallel-for jobs over an index range in batches and waits for them.</summary>
public static class ParallelJobs
{
    /// <summary>
    /// Runs <paramref name="job"/> for indexes 0..count−1 in batches of <paramref name="batchSize"/>
    /// on the thread pool and returns when every index is done. A single batch runs on the caller.
    /// </summary>
    public static void Run<TJob>(TJob job, int count, int batchSize) where TJob : struct, IJobParallelFor
    {
        if (count <= 0) return;
        if (batchSize <= 0) batchSize = 1;
        if (count <= batchSize)
        {
            for (int i = 0; i < count; i++) job.Execute(i);
            return;
        }
        int batches = (count + batchSize - 1) / batchSize;
        Parallel.For(0, batches, b =>
        {
            int end = Math.Min(count, (b + 1) * batchSize);
            var local = job;
            for (int i = b * batchSize; i < end; i++) local.Execute(i);
        });
    }
}
