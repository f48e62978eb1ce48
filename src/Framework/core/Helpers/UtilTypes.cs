namespace Vantor;

/// <summary>A text key with a float value.</summary>
public sealed class FloatKey2Value
{
    public string key = "";
    public float value;
}

/// <summary>Per-axis ranges of a vector field for editing tools; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class VectorRangeAttribute : Attribute
{
    public readonly float fMinX, fMaxX, fMinY, fMaxY;
    public readonly bool bClamp;

    public VectorRangeAttribute(float fMinX, float fMaxX, float fMinY, float fMaxY, bool bClamp)
    {
        this.fMinX = fMinX; this.fMaxX = fMaxX; this.fMinY = fMinY; this.fMaxY = fMaxY; this.bClamp = bClamp;
    }
}
