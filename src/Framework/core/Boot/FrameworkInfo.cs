namespace Vantor;

/// <summary>Version facts of the framework assembly.</summary>
public static class FrameworkInfo
{
    public const string Name = "Vantor";
}
