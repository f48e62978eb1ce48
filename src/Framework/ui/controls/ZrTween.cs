using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Often used combinations of the engine's tween library. Every operation but <see cref="cancel"/>
/// and <see cref="FadeText"/> answers the library's id of the tween it started; those ids are not
/// the in-house engine's (<see cref="VexelTween"/>).
/// </summary>
public static class ZrTween
{
    // The two-leg scale: its first leg's id → the running second leg's id, so cancelling the id
    // the caller holds also stops the second leg.
    private static readonly Dictionary<int, int> s_secondLegs = new();

    static ZrTween() => EngineLoop.Resetting += static () => s_secondLegs.Clear();

    /// <summary>Cancels the tween with that id (and the second leg of a <see cref="ScaleToValueEx"/>).</summary>
    public static void cancel(int id)
    {
        Tween.Cancel(id);
        if (s_secondLegs.Remove(id, out int second)) Tween.Cancel(second);
    }

    public static int MoveToPosition(SceneObject go, Vector3 pos, float time, Action? onComplete)
        => Tween.Move(go, pos, time).SetOnComplete(onComplete).Id;

    public static int ScaleToValue(SceneObject go, float value, float time)
        => Tween.Scale(go, new Vector3(value, value, value), time).Id;

    public static int EaseScaleToValue(SceneObject go, float value, float time, EaseType ease)
        => Tween.Scale(go, new Vector3(value, value, value), time).SetEase(ease).Id;

    /// <summary>An overshoot scale: to <paramref name="middle"/> in 0.9 of the time, then to <paramref name="value"/> in the rest. Answers the first leg's id.</summary>
    public static int ScaleToValueEx(SceneObject go, float value, float time, float middle)
    {
        var first = Tween.Scale(go, new Vector3(middle, middle, middle), 0.9f * time);
        int firstId = first.Id;
        first.SetOnComplete(() =>
        {
            if (EngineObject.IsNull(go)) return;
            var second = Tween.Scale(go, new Vector3(value, value, value), 0.1f * time);
            s_secondLegs[firstId] = second.Id;
            int secondId = second.Id;
            second.SetOnComplete(() =>
            {
                if (s_secondLegs.TryGetValue(firstId, out int id) && id == secondId) s_secondLegs.Remove(firstId);
            });
        });
        return firstId;
    }

    public static int EaseScaleX(SceneObject go, float x, float time, EaseType ease)
        => Tween.ScaleX(go, x, time).SetEase(ease).Id;

    /// <summary>Swings the object along world x between where it is now and <paramref name="offset"/> further, until cancelled.</summary>
    public static int LoopMoveX(Component cmpt, float offset, float time)
        => Tween.MoveX(cmpt.SceneObject, cmpt.Transform.Position.x + offset, time).SetLoopPingPong().SetRepeat(-1).Id;

    public static int LoopMoveLocalX(Component cmpt, float offset, float time)
        => Tween.MoveLocalX(cmpt.SceneObject, cmpt.Transform.LocalPosition.x + offset, time).SetLoopPingPong().SetRepeat(-1).Id;

    public static int LoopMoveLocalY(Component cmpt, float offset, float time)
        => Tween.MoveLocalY(cmpt.SceneObject, cmpt.Transform.LocalPosition.y + offset, time).SetLoopPingPong().SetRepeat(-1).Id;

    /// <summary>Fades the UI element on a rect transform; with <paramref name="loop"/> it fades back and forth without end.</summary>
    public static int ImgAlphaToValue(Transform trans, float alpha, float time, bool loop)
    {
        var t = Tween.Alpha((trans as RectTransform)!, alpha, time);
        if (loop) t.SetLoopPingPong();
        return t.Id;
    }

    public static void FadeText(VexelText text, float alpha, float time)
        => Tween.Alpha((text.Transform as RectTransform)!, alpha, time);

    /// <summary>Grows a sliced or tiled sprite's drawn size from nothing to (x, y) every <paramref name="duration"/> seconds, without end.</summary>
    public static int CycleSRSizeToValue(SpriteRenderer sr, int x, int y, float duration)
        => Tween.Value(sr.SceneObject, 0f, 1f, duration, v => sr.Size = new Vector2(x * v, y * v)).SetLoopClamp().Id;
}
