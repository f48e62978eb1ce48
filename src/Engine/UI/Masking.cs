namespace Vantor.Engine;

/// <summary>Something that follows stencil masks above it.</summary>
public interface IMaskable
{
    void RecalculateMasking();
}

/// <summary>Something that rect masks clip.</summary>
public interface IClippable
{
    void RecalculateClipping();
    RectTransform RectTransform { get; }
    void SetClipRect(Rect clipRect, bool validRect);
    void SetClipSoftness(Vector2 softness);
}

/// <summary>Stencil comparison and operation values, as stored in stencil materials.</summary>
public enum StencilCompare { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }
public enum StencilOp { Keep = 0, Zero = 1, Replace = 2, IncrementSaturate = 3, DecrementSaturate = 4, Invert = 5, IncrementWrap = 6, DecrementWrap = 7 }
[Flags] public enum ColorWriteMask { None = 0, Alpha = 1, Blue = 2, Green = 4, Red = 8, All = 15 }
