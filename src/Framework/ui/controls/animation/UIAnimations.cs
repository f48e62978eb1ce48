using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>Plays the <see cref="UIAnimationTween"/>s of a view by group name.</summary>
public class UIAnimationManager : ScriptBehaviour
{
    public Dictionary<string, List<UIAnimationTween>> _dicTweens = new();
    public List<UIAnimationTween> allTweens = new();
    private bool m_bFilled;

    /// <summary>Replaces the tweens; an empty list is ignored, and the groups are not rebuilt once built.</summary>
    public void SetTweens(List<UIAnimationTween>? tweens)
    {
        if (tweens == null || tweens.Count == 0) return;
        allTweens = tweens;
    }

    public void Play(string group)
    {
        if (!m_bFilled)
        {
            m_bFilled = true;
            foreach (var t in allTweens)
            {
                if (t == null) continue;
                var key = t.tweenGroup ?? "";
                if (!_dicTweens.TryGetValue(key, out var list)) _dicTweens[key] = list = new List<UIAnimationTween>();
                list.Add(t);
            }
        }
        ForGroup(group, static t => t.Play());
    }

    public void Stop(string group) => ForGroup(group, static t => t.Stop());

    public void ResetPos(string group) => ForGroup(group, static t => t.ResetPos());

    private void ForGroup(string group, Action<UIAnimationTween> action)
    {
        if (!_dicTweens.TryGetValue(group ?? "", out var list)) return;
        foreach (var t in list) if (t != null && !t.IsDestroyed) action(t);
    }
}

/// <summary>
/// A routine body that survives being stopped: the routine runner may stop it on disable, and
/// the next enable resumes it at the step after the one it was waiting in (so an hourglass
/// re-enabled mid-wait flips at once).
/// </summary>
internal abstract class ResumableSteps : IEnumerator
{
    public object? Current { get; protected set; }
    public abstract bool MoveNext();
    public void Reset() { }
}
