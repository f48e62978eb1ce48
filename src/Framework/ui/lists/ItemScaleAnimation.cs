using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Makes the children of a list or panel pop in one after another: each grows to 1.2 and settles
/// at 1 in 0.17 s, the next starting 0.1 s later. While the quality setting shows no entry
/// animations the children simply stand at full size.
/// </summary>
public class ItemScaleAnimation : ScriptBehaviour
{
    public const float scaleTime = 0.17f, scaleToValue = 1.0f, scaleMiddleValue = 1.2f, showInterval = 0.1f;

    public void ShowScaleAnimation()
    {
        var t = Transform;
        if (!QualityModule.Instance.CanShowAniEff())
        {
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SetLocalScaleOne();
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SetLocalScaleVal(0);
        StartRoutine(PopIn());
    }

    private IEnumerator PopIn()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            ZrTween.ScaleToValueEx(t.GetChild(i).SceneObject, scaleToValue, scaleTime, scaleMiddleValue);
            yield return new WaitSeconds(showInterval);
        }
    }

    public void StopAnimation()
    {
        StopAllRoutines();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            Tween.Cancel(child.SceneObject);
            child.SetLocalScaleOne();
        }
    }
}

/// <summary>Moves <see cref="coms"/> under <see cref="root"/> five seconds after it starts.</summary>
public class UISeparateSample : ScriptBehaviour
{
    public Transform? root;
    public List<Transform> coms = new();

    protected override void Start() => StartRoutine(Separate());

    private IEnumerator Separate()
    {
        yield return new WaitSeconds(5);
        foreach (var t in coms)
            if (t != null && !t.IsDestroyed && root != null) t.SetParent(root, true);
    }

    public void AddSeparate(Transform t) => coms.Add(t);
}
