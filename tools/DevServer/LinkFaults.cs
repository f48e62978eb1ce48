namespace Vantor.Tools.DevServer;

/// <summary>
/// Seeded faults of a datagram link: each datagram is lost, held back to follow the next one
/// (reordering) or delivered twice, with the given probabilities. Not thread-safe.
/// </summary>
public sealed class LinkFaults
{
    private readonly Random m_random;
    private byte[]? m_held;

    public double Loss { get; }
    public double Reorder { get; }
    public double Duplicate { get; }

    public LinkFaults(double loss = 0, double reorder = 0, double duplicate = 0, int seed = 1)
    {
        Loss = loss;
        Reorder = reorder;
        Duplicate = duplicate;
        m_random = new Random(seed);
    }

    public bool IsPerfect => Loss <= 0 && Reorder <= 0 && Duplicate <= 0;

    /// <summary>Passes one datagram through the faults; <paramref name="deliver"/> gets what arrives, in arrival order.</summary>
    public void Pass(ReadOnlySpan<byte> datagram, Action<byte[]> deliver)
    {
        if (Loss > 0 && m_random.NextDouble() < Loss) return;
        var copy = datagram.ToArray();
        if (m_held == null && Reorder > 0 && m_random.NextDouble() < Reorder)
        {
            m_held = copy;
            return;
        }
        deliver(copy);
        if (Duplicate > 0 && m_random.NextDouble() < Duplicate) deliver(copy);
        ReleaseHeld(deliver);
    }

    /// <summary>Delivers a datagram held back for reordering, if any (call it when the link goes idle).</summary>
    public void ReleaseHeld(Action<byte[]> deliver)
    {
        var held = m_held;
        m_held = null;
        if (held != null) deliver(held);
    }
}
