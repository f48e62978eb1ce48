using Vantor;

// Rewrites the script API reference and its language-server annotations from the registry:
//   dotnet run --project tools/ApiReference -c Release [-- REPOSITORY]
// REPOSITORY defaults to the nearest folder at or above the current one that holds Vantor.slnx.
string? root = args.Length > 0 ? args[0] : null;
if (args.Length > 1 || root is "-h" or "--help")
{
    Console.Error.WriteLine("usage: ApiReference [REPOSITORY]\n  writes " + LuaApiReference.MarkdownPath + " and " + LuaApiReference.AnnotationsPath);
    return 2;
}
if (root == null)
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) { root = dir.FullName; break; }
}
if (root == null || !File.Exists(Path.Combine(root, "Vantor.slnx")))
{
    Console.Error.WriteLine("ApiReference: no repository (Vantor.slnx) at or above " + (root ?? Environment.CurrentDirectory));
    return 1;
}
foreach (var path in LuaApiReference.Write(root)) Console.WriteLine("wrote " + Path.GetRelativePath(root, path));
return 0;
