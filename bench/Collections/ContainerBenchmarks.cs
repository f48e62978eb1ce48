/*
 * Pairs each framework container with a runtime one in a category and runs the same steps on both,
 * so an edit to one method of a pair must be mirrored in its partner. The containers are fields
 * reused across calls: the list methods clear theirs first, and the queue methods drain theirs
 * before returning, so a call starts from empty. Each method returns a sum over the values it
 * read, which keeps the reads from being optimised away and should match within a pair.
 */
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor;

namespace Vantor.Bench.Collections;

/// <summary>
/// The framework's containers against the runtime's on the same work, as ratios to the runtime's
/// (the baseline of each category). Goal: a ratio of 1 or below.
/// Run: dotnet run -c Release --project bench -- --filter '*ContainerBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ContainerBenchmarks
{
    private const int N = 4096;

    private readonly List<int> m_list = new(16);
    private readonly TBetterList<int> m_betterList = new(16);
    private readonly Queue<int> m_queue = new(16);
    private readonly CircularBuffer<int> m_ring = new(16);
    private readonly ConcurrentQueue<int> m_concurrent = new();
    private readonly ThreadSafeQueue_CPCS<int> m_cpcs = new(1024);
    // Room for a whole two-thread run, so neither side waits for space (the runtime's queue is unbounded).
    private readonly ThreadSafeQueue_CPCS<int> m_cpcsLarge = new(N * 16);

    [BenchmarkCategory("list"), Benchmark(Baseline = true)]
    public long List_AddIndexPop()
    {
        var l = m_list;
        l.Clear();
        for (int i = 0; i < N; i++) l.Add(i);
        long sum = 0;
        for (int i = 0; i < l.Count; i++) sum += l[i];
        // Pops down to 2,048 items. The popped values and those left for the foreach add up to one
        // full pass, so with the indexed pass the result is 2 × 8,386,560 = 16,773,120.
        while (l.Count > N / 2) { sum += l[^1]; l.RemoveAt(l.Count - 1); }
        foreach (var v in l) sum += v;
        return sum;
    }

    [BenchmarkCategory("list"), Benchmark]
    public long TBetterList_AddIndexPop()
    {
        var l = m_betterList;
        l.Clear();
        for (int i = 0; i < N; i++) l.Add(i);
        long sum = 0;
        for (int i = 0; i < l.Count; i++) sum += l[i];
        while (l.Count > N / 2) sum += l.Pop();
        foreach (var v in l) sum += v;
        return sum;
    }

    [BenchmarkCategory("fifo"), Benchmark(Baseline = true)]
    public long Queue_EnqueueDequeue()
    {
        var q = m_queue;
        long sum = 0;
        // Each of the 64 rounds adds 96 and takes 64, so the backlog grows by 32 a round to 2,048,
        // which the final drain empties. This exercises growth and wrap-around rather than a queue
        // that stays near empty.
        for (int round = 0; round < N / 64; round++)
        {
            for (int i = 0; i < 96; i++) q.Enqueue(i);
            for (int i = 0; i < 64; i++) sum += q.Dequeue();
        }
        while (q.TryDequeue(out var v)) sum += v;
        return sum;
    }

    [BenchmarkCategory("fifo"), Benchmark]
    public long CircularBuffer_EnqueueDequeue()
    {
        var q = m_ring;
        long sum = 0;
        for (int round = 0; round < N / 64; round++)
        {
            for (int i = 0; i < 96; i++) q.Enqueue(i);
            for (int i = 0; i < 64; i++) sum += q.Dequeue();
        }
        while (q.TryDequeue(out var v)) sum += v;
        return sum;
    }

    [BenchmarkCategory("handover"), Benchmark(Baseline = true)]
    public long ConcurrentQueue_OneThread()
    {
        var q = m_concurrent;
        long sum = 0;
        for (int round = 0; round < N / 256; round++)
        {
            for (int i = 0; i < 256; i++) q.Enqueue(i);
            while (q.TryDequeue(out var v)) sum += v;
        }
        return sum;
    }

    [BenchmarkCategory("handover"), Benchmark]
    public long ThreadSafeQueue_OneThread()
    {
        var q = m_cpcs;
        long sum = 0;
        for (int round = 0; round < N / 256; round++)
        {
            // The result can be ignored because the queue is drained each round, so at most 256
            // items wait against the 1,024 given to the constructor.
            for (int i = 0; i < 256; i++) q.TryEnqueue(i);
            while (q.TryDequeue(out var v)) sum += v;
        }
        return sum;
    }

    [BenchmarkCategory("handover-2threads"), Benchmark(Baseline = true)]
    public long ConcurrentQueue_TwoThreads()
    {
        var q = m_concurrent;
        long sum = 0;
        var producer = System.Threading.Tasks.Task.Run(() => { for (int i = 0; i < N * 16; i++) q.Enqueue(i); });
        int got = 0;
        // Counts items instead of stopping at the first failed dequeue, since the queue may be
        // empty for a moment while the producer is still running.
        while (got < N * 16) if (q.TryDequeue(out var v)) { sum += v; got++; }
        producer.Wait();
        return sum;
    }

    [BenchmarkCategory("handover-2threads"), Benchmark]
    public long ThreadSafeQueue_TwoThreads()
    {
        var q = m_cpcsLarge;
        long sum = 0;
        // Retries until the item is accepted: a dropped one would keep the consumer below its
        // count of 65,536 and its loop would not end.
        var producer = System.Threading.Tasks.Task.Run(() => { for (int i = 0; i < N * 16; i++) while (!q.TryEnqueue(i)) Thread.SpinWait(1); });
        int got = 0;
        while (got < N * 16) if (q.TryDequeue(out var v)) { sum += v; got++; }
        // Makes sure the producer task has finished before the next call reuses the queue.
        producer.Wait();
        return sum;
    }
}
