namespace Vantor.Tools.StartupProfile;

/// <summary>
/// One method the client ran from its ahead-of-time image: the file of the module that defines it,
/// its declaring type as the runtime names it ("A.B&lt;C, D&gt;+E", shared code over
/// "System.__Canon"), its definition's metadata token and, for a generic method, the runtime names
/// of its type arguments.
/// </summary>
public sealed record ProfiledMethod(string ModulePath, string TypeName, int Token, IReadOnlyList<string> MethodTypeArguments);
