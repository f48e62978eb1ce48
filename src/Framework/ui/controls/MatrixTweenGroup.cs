using Vantor.Engine;

namespace UITween;

/// <summary>
/// Matrix tweens played as one animation under a group sign; the completion action goes to the
/// member whose delay + duration is longest (the first of equals), so it runs once, when that
/// member ends.
/// </summary>
public sealed class MatrixTweenGroup
{
    public MatrixTween? _longestPlayForwardTween;
    public MatrixTween? _longestPlayBackwardsTween;
    public int _groupSign;
    public List<MatrixTween> _groupTweens = new();

    public int GroupSign => _groupSign;
    public List<MatrixTween> GroupTweens => _groupTweens;

    public MatrixTweenGroup() { }

    public MatrixTweenGroup(int groupSign, List<MatrixTween> tweens)
    {
        _groupSign = groupSign;
        _groupTweens = tweens;
        _longestPlayForwardTween = Longest(true, null);
        _longestPlayBackwardsTween = Longest(false, null);
    }

    private MatrixTween? Longest(bool forward, HashSet<MatrixTween>? among)
    {
        MatrixTween? best = null;
        float bestLength = 0;
        foreach (var t in _groupTweens)
        {
            if (EngineObject.IsNull(t) || (among != null && !among.Contains(t))) continue;
            float length = forward ? t.ForwardDelay + t.ForwardDuration : t.BackwardsDelay + t.BackwardsDuration;
            if (best == null || length > bestLength) { best = t; bestLength = length; }
        }
        return best;
    }

    public void PlayForward(Action? action) => Play(true, action);

    public void PlayBackwards(Action? action) => Play(false, action);

    private void Play(bool forward, Action? action)
    {
        // A saved group whose longest members were never picked picks them now.
        var longest = forward ? _longestPlayForwardTween ??= Longest(true, null) : _longestPlayBackwardsTween ??= Longest(false, null);
        HashSet<MatrixTween>? started = null;
        bool handed = false;
        foreach (var t in _groupTweens)
        {
            if (EngineObject.IsNull(t)) continue;
            bool gets = ReferenceEquals(t, longest);
            if (t.Play(forward, gets ? action : null))
            {
                (started ??= new()).Add(t);
                handed |= gets;
            }
        }
        if (handed || action == null) return;
        // The chosen member started nothing: the action goes to the longest member that did, or
        // runs now when nothing animates, instead of being lost.
        var next = started == null ? null : Longest(forward, started);
        if (next != null) next.TakeAction(action);
        else action();
    }

    public void Clean()
    {
        foreach (var t in _groupTweens)
            if (!EngineObject.IsNull(t)) t.Clean();
    }
}
