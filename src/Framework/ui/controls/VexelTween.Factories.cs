/*
 * Starts tweens of position, size, angle, colour, slider value, fill and rolling numbers. A
 * factory checks its target with Need, takes the current value as the start (the number rolls get
 * theirs from the caller), fills a tween object and passes it to CreateImplement for the handle.
 * Vector and colour tweens share RtPos and TweenRtPosPool, and the Slider helper uses
 * TweenSliderPool; the remaining factories build a new object per call. Start and target are fixed
 * at the call, so a tween meant to continue from another's end has to be created after that one
 * has finished.
 */
using Vantor.Engine;
using Vexel.Tween;

namespace Vantor;

/// <summary>The factories: each reads its start value from the target now, builds the tween object and returns its handle.</summary>
public partial class VexelTween
{
    /// <summary>
    /// Runs before anything else is read from the target, so a missing or destroyed one gives an
    /// ArgumentNullException naming the caller's parameter, and no pooled object has been taken out
    /// by then.
    /// </summary>
    private static T Need<T>(T? target, string name) where T : EngineObject
        => EngineObject.IsNull(target) ? throw new ArgumentNullException(name, "the tween's target is missing or destroyed") : target!;

    private static TweenRtPosObj RtPos(SceneObject go, MoveType type, float time)
    {
        // Create may hand back a recycled object that still holds values of its last run, so the
        // lines below set its fields one by one, references included. A field added to the tween
        // object needs its reset here too.
        var o = Instance.TweenRtPosPool.Create();
        o.gameObject = go;
        o._dt = 0;
        o._transform = go.Transform;
        // Null when the object has a plain Transform, so a move type that works on a rectangle
        // needs a target whose Transform is a RectTransform.
        o._rectTransform = go.Transform as RectTransform;
        o._spriteRenderer = null;
        o._graphic = null;
        o._startColor = o._targetColor = default;
        o._startV3 = o._targetV3 = default;
        o._time = time;
        o._moveType = type;
        return o;
    }

    /// <summary>
    /// The ends are written after RtPos, which resets both to default, and before CreateImplement,
    /// so the tween is complete by the time it has a handle.
    /// </summary>
    private static VexelImplement Vectors(SceneObject go, MoveType type, Vector3 start, Vector3 target, float time)
    {
        var o = RtPos(go, type, time);
        o._startV3 = start;
        o._targetV3 = target;
        return CreateImplement(o);
    }

    /// <summary>
    /// One of graphic and sprite is set and the other is null, in step with the move type:
    /// ImageColor goes with a Graphic, SpriteRendererColor with a SpriteRenderer. A new caller has
    /// to keep that pairing.
    /// </summary>
    private static VexelImplement Colors(SceneObject go, MoveType type, Graphic? graphic, SpriteRenderer? sprite, Color start, Color target, float time)
    {
        var o = RtPos(go, type, time);
        o._graphic = graphic;
        o._spriteRenderer = sprite;
        o._startColor = start;
        o._targetColor = target;
        return CreateImplement(o);
    }

    /// <summary>
    /// Widens the two-part anchored position to the Vector3 that the shared tween object stores; z
    /// is a filler 0 at both ends.
    /// </summary>
    private static Vector3 Anchored(RectTransform rt) { var a = rt.AnchoredPosition; return new Vector3(a.x, a.y, 0); }

    // ---- rect transforms ----

    public static VexelImplement Move(RectTransform rt, Vector2 pos, float time)
        => Vectors(Need(rt, nameof(rt)).SceneObject, MoveType.Anchored, Anchored(rt), new Vector3(pos.x, pos.y, 0), time);

    public static VexelImplement MoveX(RectTransform rt, float x, float time)
    {
        // The y read now goes into both ends, so only x differs: at (10, 20), a move to x = 50
        // runs from (10, 20, 0) to (50, 20, 0).
        var a = Anchored(Need(rt, nameof(rt)));
        return Vectors(rt.SceneObject, MoveType.Anchored, a, new Vector3(x, a.y, 0), time);
    }

    public static VexelImplement MoveY(RectTransform rt, float y, float time)
    {
        var a = Anchored(Need(rt, nameof(rt)));
        return Vectors(rt.SceneObject, MoveType.Anchored, a, new Vector3(a.x, y, 0), time);
    }

    /// <summary>
    /// Only x and y of the size are used; its z is dropped and both ends get 0.
    /// </summary>
    public static VexelImplement CreateSizeDelta(RectTransform rt, Vector3 size, float time)
    {
        var s = Need(rt, nameof(rt)).SizeDelta;
        return Vectors(rt.SceneObject, MoveType.RectTransSizeDelta, new Vector3(s.x, s.y, 0), new Vector3(size.x, size.y, 0), time);
    }

    public static VexelImplement CreateSizeDeltaX(RectTransform rt, float x, float time)
    {
        // The current height goes into both ends: a rect of 200 × 80 sent to x = 300 runs from
        // (200, 80, 0) to (300, 80, 0).
        var s = Need(rt, nameof(rt)).SizeDelta;
        return Vectors(rt.SceneObject, MoveType.RectTransSizeDelta, new Vector3(s.x, s.y, 0), new Vector3(x, s.y, 0), time);
    }

    public static VexelImplement CreateSizeDeltaY(RectTransform rt, float y, float time)
    {
        var s = Need(rt, nameof(rt)).SizeDelta;
        return Vectors(rt.SceneObject, MoveType.RectTransSizeDelta, new Vector3(s.x, s.y, 0), new Vector3(s.x, y, 0), time);
    }

    // ---- scene objects and transforms ----

    public static VexelImplement Move(SceneObject go, Vector3 pos, float time)
        => Vectors(Need(go, nameof(go)), MoveType.Position, go.Transform.Position, pos, time);

    /// <summary>
    /// The start is read from LocalPosition and the move type names the same property. The two must
    /// agree, or a start measured in one space would be applied in another.
    /// </summary>
    public static VexelImplement MoveLocal(SceneObject go, Vector3 pos, float time)
        => Vectors(Need(go, nameof(go)), MoveType.LocalPosition, go.Transform.LocalPosition, pos, time);

    public static VexelImplement MoveLocalX(SceneObject go, float x, float time)
    {
        // One reading supplies the start and the target's y and z, so the two ends differ in x
        // alone.
        var p = Need(go, nameof(go)).Transform.LocalPosition;
        return Vectors(go, MoveType.LocalPosition, p, new Vector3(x, p.y, p.z), time);
    }

    public static VexelImplement MoveLocalY(SceneObject go, float y, float time)
    {
        var p = Need(go, nameof(go)).Transform.LocalPosition;
        return Vectors(go, MoveType.LocalPosition, p, new Vector3(p.x, y, p.z), time);
    }

    public static VexelImplement MoveLocalZ(SceneObject go, float z, float time)
    {
        var p = Need(go, nameof(go)).Transform.LocalPosition;
        return Vectors(go, MoveType.LocalPosition, p, new Vector3(p.x, p.y, z), time);
    }

    /// <summary>
    /// Has the same start and target as MoveLocal; only the move type tells the two apart.
    /// </summary>
    public static VexelImplement MoveLocalLookAt(SceneObject go, Vector3 pos, float time)
        => Vectors(Need(go, nameof(go)), MoveType.LocalPositionLookAt, go.Transform.LocalPosition, pos, time);

    public static VexelImplement Scale(Transform trans, Vector3 scale, float time)
        => Vectors(Need(trans, nameof(trans)).SceneObject, MoveType.Scale, trans.LocalScale, scale, time);

    /// <summary>
    /// The object is checked before its Transform is read; the Transform overload then checks that
    /// one in turn.
    /// </summary>
    public static VexelImplement Scale(SceneObject go, Vector3 scale, float time) => Scale(Need(go, nameof(go)).Transform, scale, time);

    /// <summary>
    /// Takes the angles as given, without looking for the short way: from 350 to 10 the ends lie
    /// 340 degrees apart. RotateMinAngle brings them to 20.
    /// </summary>
    public static VexelImplement Rotate(Transform trans, Vector3 euler, float time)
        => Vectors(Need(trans, nameof(trans)).SceneObject, MoveType.Rotate, trans.EulerAngles, euler, time);

    public static VexelImplement Rotate(SceneObject go, Vector3 euler, float time) => Rotate(Need(go, nameof(go)).Transform, euler, time);

    /// <summary>Turns each world axis the short way round (see <see cref="closestRot"/>).</summary>
    public static VexelImplement RotateMinAngle(SceneObject go, Vector3 euler, float time)
    {
        // The adjusted target may lie outside 0 to 360: from 350 to 10 it becomes 370. Wrapping it
        // back would bring the long way round again.
        var s = Need(go, nameof(go)).Transform.EulerAngles;
        return Vectors(go, MoveType.Rotate, s, Closest(s, euler), time);
    }

    public static VexelImplement RotateLocal(Transform trans, Vector3 euler, float time)
        => Vectors(Need(trans, nameof(trans)).SceneObject, MoveType.LocalRotate, trans.LocalEulerAngles, euler, time);

    public static VexelImplement RotateLocal(SceneObject go, Vector3 euler, float time) => RotateLocal(Need(go, nameof(go)).Transform, euler, time);

    /// <summary>Turns local x to <paramref name="x"/>; the target z is 0.</summary>
    public static VexelImplement RotateLocalX(SceneObject go, float x, float time)
    {
        // The start keeps its real z, so from local angles (10, 20, 30) a turn to x = 90 ends at
        // (90, 20, 0) and z changes along with x.
        var s = Need(go, nameof(go)).Transform.LocalEulerAngles;
        return Vectors(go, MoveType.LocalRotate, s, new Vector3(x, s.y, 0), time);
    }

    /// <summary>Turns local y to <paramref name="y"/>; the target z is 0.</summary>
    public static VexelImplement RotateLocalY(SceneObject go, float y, float time)
    {
        var s = Need(go, nameof(go)).Transform.LocalEulerAngles;
        return Vectors(go, MoveType.LocalRotate, s, new Vector3(s.x, y, 0), time);
    }

    public static VexelImplement RotateLocalMinAngle(SceneObject go, Vector3 euler, float time)
    {
        // Closest compares against the local angles here, the same ones the tween starts from;
        // world angles could pick a different turn.
        var s = Need(go, nameof(go)).Transform.LocalEulerAngles;
        return Vectors(go, MoveType.LocalRotate, s, Closest(s, euler), time);
    }

    /// <summary>
    /// Settles each axis alone, so one may gain a turn while another loses one: from (350, 10, 0)
    /// to (10, 350, 90) the result is (370, −10, 90).
    /// </summary>
    private static Vector3 Closest(Vector3 from, Vector3 to)
        => new(closestRot(from.x, to.x), closestRot(from.y, to.y), closestRot(from.z, to.z));

    /// <summary>
    /// The target angle, or that angle a turn more or less, whichever is nearest to
    /// <paramref name="from"/>; ties go against the unchanged angle, and to + 360 wins over to − 360.
    /// </summary>
    public static float closestRot(float from, float to)
    {
        // The distances to the angle as given, a turn up and a turn down. From 10 to 350 they are
        // 340, 700 and 20, so −10 is returned. No second turn is tried: from 0 to 800 gives 440.
        float a = MathF.Abs(to - from), b = MathF.Abs(to + 360f - from), c = MathF.Abs(to - 360f - from);
        // The comparisons are strict, so exactly half a turn shifts the angle: 0 to 180 gives 180,
        // 540 and 180 and returns −180, while 180 to 0 returns 360.
        if (a < b && a < c) return to;
        return c < b ? to - 360f : to + 360f;
    }

    // ---- colours ----

    public static VexelImplement Alpha(Graphic graphic, float alpha, float time)
    {
        // Red, green and blue are equal at both ends, so only alpha differs. They are the values
        // of this moment, not followed later.
        var c = Need(graphic, nameof(graphic)).Color;
        return Colors(graphic.SceneObject, MoveType.ImageColor, graphic, null, c, new Color(c.r, c.g, c.b, alpha), time);
    }

    public static VexelImplement Alpha(SpriteRenderer sprite, float alpha, float time)
    {
        var c = Need(sprite, nameof(sprite)).Color;
        return Colors(sprite.SceneObject, MoveType.SpriteRendererColor, null, sprite, c, new Color(c.r, c.g, c.b, alpha), time);
    }

    /// <summary>
    /// The given colour sets all four channels, alpha included; a caller who wants to keep the
    /// transparency passes the current alpha in it.
    /// </summary>
    public static VexelImplement Color(Graphic graphic, Color color, float time)
        => Colors(Need(graphic, nameof(graphic)).SceneObject, MoveType.ImageColor, graphic, null, graphic.Color, color, time);

    public static VexelImplement Color(SpriteRenderer sprite, Color color, float time)
        => Colors(Need(sprite, nameof(sprite)).SceneObject, MoveType.SpriteRendererColor, null, sprite, sprite.Color, color, time);

    // ---- sliders and fills ----

    private static VexelImplement Slider(SceneObject go, MoveType type, Slider? slider, SubtendSlider? subtend, Image? image, float start, float target, float time)
    {
        // As in RtPos, the object may be a recycled one. The two targets not in use are set to
        // null as well, which drops the slider or image of an earlier run.
        var o = Instance.TweenSliderPool.Create();
        o.gameObject = go;
        o._dt = 0;
        o._slider = slider;
        o._subtendSlider = subtend;
        o._image = image;
        o._startVal = start;
        o._targetVal = target;
        o._time = time;
        o._moveType = type;
        return CreateImplement(o);
    }

    /// <summary>
    /// Fills one of the three target parameters, the one its move type stands for, and leaves the
    /// others null. The value is passed on without clamping.
    /// </summary>
    public static VexelImplement SliderMove(Slider slider, float value, float time)
        => Slider(Need(slider, nameof(slider)).SceneObject, MoveType.SliderMove, slider, null, null, slider.Value, value, time);

    public static VexelImplement SliderMove(SubtendSlider slider, float value, float time)
        => Slider(Need(slider, nameof(slider)).SceneObject, MoveType.SubtendSliderMove, null, slider, null, slider.value, value, time);

    public static VexelImplement ImageFillAmount(Image image, float fill, float time)
        => Slider(Need(image, nameof(image)).SceneObject, MoveType.ImageFillAmount, null, null, image, image.FillAmount, fill, time);

    /// <summary>Moves the slider only upwards (<paramref name="direct"/>) or only downwards, wrapping at 0 and 1.</summary>
    public static VexelImplement SliderMoveDirect(Slider slider, float value, float time, bool direct)
    {
        // Built new instead of taken from TweenSliderPool, so the elapsed time is already 0. Setup
        // receives the ends and the direction before the handle is created.
        var o = new TweenSliderDirectObj { gameObject = Need(slider, nameof(slider)).SceneObject, _slider = slider };
        o.Setup(slider.Value, value, time, direct);
        return CreateImplement(o);
    }

    // ---- rolling numbers ----

    private static VexelImplement Jump(TweenJumpObj o, Text text, double start, double target, float time, string? toString, string? format)
    {
        // The caller supplies the object, so the double and the long kind share this setup. It has
        // to be a new one, since _dt is not reset here.
        o.gameObject = Need(text, nameof(text)).SceneObject;
        o._text = text;
        o._startVal = start;
        o._targetVal = target;
        o._time = time;
        o._toString = toString;
        o._format = format;
        return CreateImplement(o);
    }

    /// <summary>Rolls a number from <paramref name="start"/> to <paramref name="target"/>, grouped by thousands unless a number format is given.</summary>
    public static VexelImplement JumpVal(Text text, double start, double target, float time, string? toString)
        => Jump(new TweenJumpObj(), text, start, target, time, toString, null);

    /// <summary>Rolls a grouped number shown inside a composite format ("{0}").</summary>
    public static VexelImplement JumpValFormat(Text text, double start, double target, float time, string? format)
        => Jump(new TweenJumpObj(), text, start, target, time, null, format);

    /// <summary>
    /// Both ends travel through Jump's double parameters, which hold whole numbers exactly up to
    /// 2^53, about 9.007 × 10^15.
    /// </summary>
    public static VexelImplement JumpValLong(Text text, long start, long target, float time, string? toString)
        => Jump(new TweenJumpObjLong(), text, start, target, time, toString, null);

    public static VexelImplement JumpValFormatLong(Text text, long start, long target, float time, string? format)
        => Jump(new TweenJumpObjLong(), text, start, target, time, null, format);

    // ---- the rest ----

    /// <summary>Moves a rect along y through the scripts' mappings of y to a position and to its canvas group's alpha.</summary>
    public static VexelImplement FuncMove(RectTransform rt, float targetY, float time, PositionDelegate posResult, AlphaDelegate alphaResult)
    {
        // The start is the rect's present anchored y, and targetY is on the same scale: both are
        // inputs of the mappings, not their results. _canvasGroup stays null when the rect carries
        // none.
        var o = new TweenFuncPosObj
        {
            gameObject = Need(rt, nameof(rt)).SceneObject, _rectTransform = rt, _canvasGroup = rt.GetComponent<CanvasGroup>(),
            _startY = rt.AnchoredPosition.y, _targetY = targetY, _time = time, _posResult = posResult, _alphaResult = alphaResult,
        };
        return CreateImplement(o);
    }

    /// <summary>Spins about local y at <paramref name="rotateYSpeed"/> degrees a second and bobs to local y <paramref name="targetPosY"/> and back every <paramref name="time"/> seconds.</summary>
    public static VexelImplement CrystalTween(Transform trans, float rotateYSpeed, float targetPosY, float time)
    {
        // The local angle and height of this moment are the base for the spin and the bob, so the
        // object starts from its present pose.
        var o = new TweenCrystalObj
        {
            gameObject = Need(trans, nameof(trans)).SceneObject, _transform = trans, _rotateY = trans.LocalEulerAngles.y,
            _startPosY = trans.LocalPosition.y, _targetPosY = targetPosY, _rotateYSpeed = rotateYSpeed, _time = time,
        };
        return CreateImplement(o);
    }

    /// <summary>Spins a wheel up to <paramref name="addSpeed"/> degrees a second, cruises, then stops on <paramref name="targetRotate"/>.</summary>
    public static VexelImplement GoldRoulette(Transform trans, float addSpeed, float targetRotate, float addTime, float normalTime, float _findTime)
    {
        // _time is the sum of the three phases: 1 second of speeding up, 2 of cruising and 3 of
        // stopping make 6. The wheel starts with _speed 0 at its present local z.
        var o = new GoldRouletteObj
        {
            gameObject = Need(trans, nameof(trans)).SceneObject, _transform = trans, _startRotate = trans.LocalEulerAngles.z,
            _targetRotate = targetRotate, _speed = 0, _addSpeed = addSpeed, _addTime = addTime, _normalTime = normalTime,
            _findTime = _findTime, _time = addTime + normalTime + _findTime, _inFind = false,
        };
        return CreateImplement(o);
    }
}
