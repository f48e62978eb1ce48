using Vantor.Engine;

namespace Vantor;

/// <summary>The scroll axis of the Ex list contents.</summary>
public enum ContentDirection
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>One recorded drag step of an Ex list: the frame it was made in and the step.</summary>
internal interface IInertiaRecord<TStep>
{
    int Frame { get; set; }
    TStep Step { get; set; }
}

/// <summary>
/// The Ex lists' ring of recent drag steps: a list of at most a given number of records whose
/// oldest record is taken out and reused once it is full, so a drag allocates only the first few.
/// </summary>
internal static class InertiaRing
{
    public static void Write<TRecord, TStep>(List<TRecord> ring, int capacity, int frame, TStep step)
        where TRecord : class, IInertiaRecord<TStep>, new()
    {
        TRecord record;
        if (ring.Count < capacity || ring.Count == 0) record = new TRecord();
        else
        {
            record = ring[0];
            ring.RemoveAt(0);
        }
        record.Frame = frame;
        record.Step = step;
        ring.Add(record);
    }

    /// <summary>Adds onto <paramref name="sum"/> the steps of the records made in the last <paramref name="frames"/> frames (<paramref name="now"/> included) and answers how many there were.</summary>
    public static int SumRecent<TRecord, TStep>(List<TRecord> ring, int frames, int now, ref TStep sum, Func<TStep, TStep, TStep> add)
        where TRecord : class, IInertiaRecord<TStep>
    {
        int n = 0;
        foreach (var r in ring)
        {
            if (r.Frame <= now - frames) continue;
            sum = add(sum, r.Step);
            n++;
        }
        return n;
    }
}
