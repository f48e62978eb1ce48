namespace Vantor.Engine;

/// <summary>Components of these types are added with this one when its object lacks them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public Type[] Types { get; }
    public RequireComponentAttribute(params Type[] types) { Types = types; }
}

/// <summary>An object carries at most one component of this type: adding another gives the one it has.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute
{
}
