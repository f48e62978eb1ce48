using System.Collections;
using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>Bézier guide curves in the object's plane (an editing aid; there is no editor view to draw them in).</summary>
public sealed class Bezier2D : ScriptBehaviour
{
    public enum BezierType { TwoPoint = 2, ThreePoint = 3, FourPoint = 4 }

    [Serializable]
    public sealed class BezierRoot2D
    {
        public BezierType bezierType = BezierType.TwoPoint;
        public int lineCount = 20;
        public List<Vector2> vector2List = new();

        public BezierRoot2D(Vector2 start)
        {
            for (int i = 0; i < 4; i++) vector2List.Add(start);
        }

        /// <summary>The curve's last point: control point number <see cref="bezierType"/> − 1.</summary>
        public Vector2 LastPoint => vector2List[(int)bezierType - 1];

        /// <summary>The point at t (0..1); outside that range an error is logged and (0, 0) returned.</summary>
        public Vector2 GetPoint(float t)
        {
            if (t < 0f || t > 1f) { EngineLog.LogError("t = [0,1]"); return Vector2.zero; }
            var p = vector2List;
            float u = 1f - t;
            return bezierType switch
            {
                BezierType.TwoPoint => u * p[0] + t * p[1],
                BezierType.ThreePoint => u * u * p[0] + 2f * t * u * p[1] + t * t * p[2],
                BezierType.FourPoint => u * u * u * p[0] + 3f * u * u * t * p[1] + 3f * u * t * t * p[2] + t * t * t * p[3],
                _ => throw new ArgumentOutOfRangeException(nameof(bezierType), bezierType, "unknown bezierType"),
            };
        }

        /// <summary>lineCount samples from t = 0 to exactly 1.</summary>
        public List<Vector2> Samples()
        {
            var list = new List<Vector2>();
            if (lineCount <= 1) return list;
            for (int i = 0; i < lineCount; i++) list.Add(GetPoint(i == lineCount - 1 ? 1f : (float)i / (lineCount - 1)));
            return list;
        }
    }

    public Color lineColor = Color.blue;
    public float ballWidth = 54f;
    public List<BezierRoot2D> bezierList = new();
    public bool isShowPos = true;

    /// <summary>Appends a curve starting at the last curve's last point plus (10, 10), or at (0, 0).</summary>
    public void AddBezier()
    {
        var start = bezierList.Count > 0 ? bezierList[^1].LastPoint + new Vector2(10, 10) : Vector2.zero;
        bezierList.Add(new BezierRoot2D(start));
    }

    public void RemoveBezier(int index)
    {
        if ((uint)index < (uint)bezierList.Count) bezierList.RemoveAt(index);
    }

    public void RemoveAllBezier() => bezierList.Clear();

    /// <summary>Rounds every control point to whole numbers.</summary>
    public void Vector2RoundToInt()
    {
        foreach (var b in bezierList)
            for (int i = 0; i < b.vector2List.Count; i++) b.vector2List[i] = Vector2RoundToInt(b.vector2List[i]);
    }

    public static Vector2 Vector2RoundToInt(Vector2 v) => new(MathF.Round(v.x), MathF.Round(v.y));
}
