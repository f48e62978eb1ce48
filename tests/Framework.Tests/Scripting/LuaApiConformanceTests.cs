/*
 * Binds the default API descriptor into a fresh LuaState and compares what that state publishes
 * with two references: the descriptor itself and the markdown member lists in the shared folder.
 * xUnit creates a new instance for every test case, so the constructor binds anew each time and no
 * case sees what another one forced to load. DescribeClass supplies the published surface that
 * both comparisons read. The larger checks gather faults as text and assert once at the end, so
 * one run shows every disagreement. A lazy type has to go through ForceLazy before its class can
 * be looked up in m_state.Classes.
 */
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests;

/// <summary>
/// The script API as built against its descriptor: every built type is published under its path
/// and base with exactly the names and kinds the descriptor gives (framework types) or at least
/// them (platform types). Descriptor entries not built yet are printed, not failed. The framework
/// types are also held against the API member lists the team keeps in the shared folder beside the
/// repository.
/// </summary>
public class LuaApiConformanceTests : IDisposable
{
    private readonly ITestOutputHelper m_out;
    /// <summary>
    /// One machine per test case: the bind fills it, and the DoString probes and DescribeClass
    /// calls then read it, so a require made by one case cannot change the class counts of another.
    /// </summary>
    private readonly LuaState m_state = new();
    private readonly LuaBindReport m_report;

    public LuaApiConformanceTests(ITestOutputHelper output)
    {
        m_out = output;
        m_report = LuaBinder.Bind(m_state, LuaApiDescriptor.Default);
    }

    /// <summary>
    /// xUnit calls this after each case, which releases the machine the constructor bound.
    /// </summary>
    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Each row runs Built_types_publish_what_the_descriptor_says once. A descriptor module that
    /// GroupOf maps to a name absent here fails Every_descriptor_type_is_in_a_checked_group, so a
    /// new module needs either a row or a prefix in GroupOf.
    /// </summary>
    public static TheoryData<string> Groups => new()
    {
        "root", "UIHierarchy", "Framework.Network", "Vexel.Tween", "UITween", "Vantor.Engine", "Vantor.Engine.UI",
        "Vantor.Engine.EventSystems", "Vantor.Engine.AI", "Vantor.Engine.Events", "System", "Vantor.Skeleton",
    };

    // The group of a type: its module, with nested modules of the engine's UI module in it.
    private static string GroupOf(LuaApiType t)
    {
        if (t.Module.Length == 0) return "root";
        // The dot added before the prefix test keeps whole module names apart:
        // Vantor.Engine.UI.Button falls under Vantor.Engine.UI, while a name that merely begins
        // with the same letters does not. System.Collections.Generic lands in System the same way.
        foreach (var g in new[] { "Vantor.Engine.UI", "Vantor.Engine.EventSystems", "Vantor.Engine.AI", "Vantor.Engine.Events", "Vantor.Skeleton", "System" })
            if (t.Module == g || t.Module.StartsWith(g + ".", StringComparison.Ordinal)) return g;
        // Every other module is its own group by exact name, so Vantor.Engine does not swallow
        // modules nested in it.
        return t.Module;
    }

    /// <summary>
    /// Guards the theory below, which looks at one group at a time and would silently pass over a
    /// type that belongs to none of them.
    /// </summary>
    [Fact]
    public void Every_descriptor_type_is_in_a_checked_group()
    {
        var groups = ((IEnumerable<object[]>)Groups).Select(g => (string)g[0]).ToHashSet();
        Assert.Empty(LuaApiDescriptor.Default.Types.Where(t => !groups.Contains(GroupOf(t))).Select(t => t.FullName));
    }

    [Theory]
    [MemberData(nameof(Groups))]
    public void Built_types_publish_what_the_descriptor_says(string group)
    {
        var types = LuaApiDescriptor.Default.Types.Where(t => GroupOf(t) == group).ToList();
        // Without this a row that matches no type, for instance after a module is renamed, would
        // pass having checked nothing.
        Assert.NotEmpty(types);
        var faults = new List<string>();
        var pending = new List<string>();
        foreach (var t in types)
        {
            var plan = m_report;
            // A skipped type has no class to inspect, so it is only printed here;
            // Only_the_listed_types_are_not_built_or_not_complete is the test that fails for it.
            if (plan.Skipped.Contains(t)) { pending.Add(t.FullName + " (no C# type)"); continue; }
            // Entries of Wrong start with the type's full name and a colon. Including the colon in
            // the prefix keeps the entries of Config2 from being counted against Config.
            faults.AddRange(m_report.Wrong.Where(w => w.StartsWith(t.FullName + ":", StringComparison.Ordinal)));
            // When the type has no entry the default one comes back with a null Missing, which the
            // empty array replaces, so a complete type continues with nothing excused.
            var missing = m_report.Incomplete.FirstOrDefault(i => i.Type == t).Missing ?? Array.Empty<string>();
            if (missing.Count > 0) pending.Add($"{t.FullName} lacks {string.Join(" ", missing)}");
            // This must come before CheckType, because a lazy type joins m_state.Classes only once
            // it is required, and CheckType would otherwise report it as not published.
            if (t.IsLazy) ForceLazy(t);
            CheckType(t, missing, faults, pending);
        }
        foreach (var p in pending) m_out.WriteLine("not built yet: " + p);
        // Only faults decide the result; pending entries have already been written to the output
        // and never fail the test.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private void ForceLazy(LuaApiType t) => m_state.DoString($"return require('{t.FullName}')");

    /// <summary>
    /// Appends to the caller's two lists instead of asserting, so one type with several faults
    /// shows them all. Names in missing are excused throughout, since the report already accounts
    /// for them.
    /// </summary>
    private void CheckType(LuaApiType t, IReadOnlyList<string> missing, List<string> faults, List<string> pending)
    {
        var cls = m_state.Classes.FirstOrDefault(c => c.Name == t.FullName);
        if (cls == null)
        {
            // The caller has already copied this type's entries from Wrong into faults, so a
            // second message is added only when the report gave no reason for the absent class.
            if (!m_report.Wrong.Any(w => w.StartsWith(t.FullName + ":", StringComparison.Ordinal)))
                faults.Add(t.FullName + ": built but not published");
            return;
        }
        // Reached from the global table by its path.
        var same = m_state.DoString($"local c = {LuaPath(t.FullName)} return c ~= nil and tostring(c) == '{t.FullName}'")[0];
        // DoString returns plain objects, so Equals holds only for a boxed true; a nil or a string
        // from the script counts as not reachable.
        if (!Equals(same, true)) faults.Add(t.FullName + ": not reachable by its path");

        if (t.Kind == LuaApiKind.Class && t.Base != null)
        {
            var baseEntry = LuaApiDescriptor.Default.Find(t.Base);
            string? published = cls.Base?.Name;
            // A base can be demanded only if it is described and was not skipped. Otherwise the
            // class hangs from some other parent, and the expected base is noted as pending
            // instead of as a fault.
            bool baseBuilt = baseEntry != null && !m_report.Skipped.Contains(baseEntry);
            // System.Object is tested on its own, before baseBuilt is considered, so it is
            // required whether or not the descriptor has an entry for it.
            if (t.Base == "System.Object") { if (published != "System.Object") faults.Add($"{t.FullName}: base is {published}, not System.Object"); }
            else if (baseBuilt && published != t.Base) faults.Add($"{t.FullName}: base is {published}, not {t.Base}");
            else if (!baseBuilt) pending.Add($"{t.FullName}: base {t.Base}");
        }

        var surface = m_state.DescribeClass(cls);
        // Nested types and callback constructors sit in the class's own table, so the exactness
        // check further down has to know their names or it would report them as extras.
        var ctorNames = CallbackNamesIn(t.FullName);
        if (t.Kind == LuaApiKind.Enum)
        {
            if (!surface.Table.Contains("IntToEnum")) faults.Add(t.FullName + ": no IntToEnum");
            // A value counts as published when its name is among the class's constants; the number
            // beside it is not used here.
            foreach (var (name, _) in t.Values ?? new()) if (!missing.Contains(name) && !surface.Constants.Contains(name)) faults.Add($"{t.FullName}.{name}: not published");
            // Enumerations end here, since the function, variable and metamethod checks below
            // apply to classes and libraries.
            return;
        }
        // Extension methods are published in the table of the type they extend, so they are looked
        // up together with its own functions; the set drops a name that both supply.
        var listedFns = t.Functions.Concat(t.Extensions.SelectMany(e => e.Names)).ToHashSet();
        foreach (var f in listedFns)
            if (!IsMissing(missing, f, t) && !surface.Table.Contains(f)) faults.Add($"{t.FullName}.{f}: function not published");
        foreach (var v in t.ReadOnly)
        {
            // A variable known to be missing is passed over entirely, as it would otherwise be
            // reported as not readable.
            if (IsMissing(missing, v, t)) continue;
            if (!surface.IsReadable(v)) faults.Add($"{t.FullName}.{v}: not readable");
            // Being readable is not enough for a read-only entry: a setter that the descriptor
            // does not promise is a fault too.
            if (surface.IsWritable(v)) faults.Add($"{t.FullName}.{v}: writable, listed as read-only");
        }
        foreach (var v in t.ReadWrite)
            if (!IsMissing(missing, v, t) && !(surface.IsReadable(v) && surface.IsWritable(v))) faults.Add($"{t.FullName}.{v}: not read-write");
        if (t.HasNew && !missing.Contains("New") && !surface.Table.Contains("New")) faults.Add(t.FullName + ": no New");
        foreach (var m in t.Metamethods)
            if (!surface.Metamethods.Contains(m)) faults.Add($"{t.FullName}: no {m}");
        // Comparing the two booleans with != yields true when exactly one holds: __eq listed on a
        // type that is not an EngineObject, or absent on one that is. The count test exempts types
        // that list no metamethods at all.
        if (t.Metamethods.Contains("__eq") != typeof(EngineObject).IsAssignableFrom(cls.Type) && t.Metamethods.Count > 0)
            faults.Add($"{t.FullName}: __eq is listed {(t.Metamethods.Contains("__eq") ? "but it is not an engine object" : "missing for an engine object")}");

        // Types marked AllPublic may publish more than the descriptor names, so only the others go
        // on to the search for extras.
        if (t.AllPublic) return;
        // Framework types publish exactly their descriptor members.
        var allowed = new HashSet<string>(listedFns) { "New" };
        allowed.UnionWith(ctorNames);
        foreach (var name in surface.Table.Where(n => !allowed.Contains(n)))
            faults.Add($"{t.FullName}.{name}: published but not in the descriptor");
        var vars = t.ReadOnly.Concat(t.ReadWrite).ToHashSet();
        // Instance and static getters are searched together because the descriptor does not keep
        // them apart: ReadOnly and ReadWrite cover both.
        foreach (var name in surface.Getters.Concat(surface.StaticGetters).Where(n => !vars.Contains(n)))
            faults.Add($"{t.FullName}.{name}: variable published but not in the descriptor");
    }

    /// <summary>
    /// A missing extension method may be reported under its extension class, as Class.Name, while
    /// callers ask for the bare name, so both spellings are tried.
    /// </summary>
    private static bool IsMissing(IReadOnlyList<string> missing, string name, LuaApiType t)
        => missing.Contains(name) || t.Extensions.Any(e => e.Names.Contains(name) && missing.Contains(e.Class + "." + name));

    // Names the descriptor registers into a type's own table as a module: constructors and nested types.
    private static HashSet<string> CallbackNamesIn(string path)
    {
        // A type's full path can also serve as a module name. The module Vantor.Engine.UI.Button
        // holds one type, for example, and Vantor.Engine.RectTransform one constructor, and both
        // names then appear in the table of the class at that path.
        var d = LuaApiDescriptor.Default;
        var names = d.Constructors.Where(c => c.Module == path).Select(c => c.Name).ToHashSet();
        names.UnionWith(d.Types.Where(t => t.Module == path).Select(t => t.Name));
        return names;
    }

    private static string LuaPath(string path) => string.Join(".", path.Split('.'));

    /// <summary>
    /// The rows add up to 182 types and 67 constructors, the totals asserted in
    /// The_descriptor_holds_the_totals. Moving a type to another module therefore changes two rows,
    /// while adding one changes a row and the total.
    /// </summary>
    public static TheoryData<string, int, int> ModuleCounts => new()
    {
        // module, types, callback constructors (nested modules counted apart)
        { "", 89, 6 },
        { "System", 1, 30 },
        { "System.Collections.Generic", 1, 0 },
        { "UIHierarchy", 2, 0 },
        { "Vantor.Engine", 38, 0 },
        { "Vantor.Engine.UI", 27, 0 },
        { "Vantor.Engine.UI.Button", 1, 0 },
        { "Vantor.Engine.UI.Dropdown", 1, 0 },
        { "Vantor.Engine.UI.Toggle", 1, 0 },
        { "Vantor.Engine.UI.InputField", 0, 1 },
        { "Vantor.Engine.EventSystems", 4, 0 },
        { "Vantor.Engine.AI", 3, 0 },
        { "Vantor.Engine.Events", 4, 9 },
        { "Vantor.Engine.RectTransform", 0, 1 },
        { "Vantor.Engine.Canvas", 0, 1 },
        { "Vantor.Engine.Camera", 0, 1 },
        { "Vantor.Engine.Application", 0, 3 },
        { "Vantor.Engine.AudioClip", 0, 2 },
        { "Vexel.Tween", 1, 0 },
        { "Vexel.Tween.VexelImplement", 0, 1 },
        { "Vantor.Skeleton", 3, 2 },
        { "Vantor.Skeleton.SkeletonRenderer", 0, 2 },
        { "Framework.Network", 3, 0 },
        { "UITween", 3, 0 },
        { "HandlerDef", 0, 1 },
        { "CRenderObject", 0, 1 },
        { "RenderAnimate", 0, 1 },
        { "VexelTween", 0, 2 },
        { "TweenDescriptor", 0, 2 },
        { "InputFieldEx", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(ModuleCounts))]
    public void The_descriptor_holds_the_registration_counts(string module, int types, int constructors)
    {
        var d = LuaApiDescriptor.Default;
        // The module is compared exactly, so nested modules need rows of their own, and lazy types
        // are left out because the totals test counts them.
        Assert.Equal(types, d.Types.Count(t => t.Module == module && !t.IsLazy));
        Assert.Equal(constructors, d.Constructors.Count(c => c.Module == module));
    }

    [Fact]
    public void The_descriptor_holds_the_totals()
    {
        var d = LuaApiDescriptor.Default;
        Assert.Equal(182, d.Types.Count(t => !t.IsLazy));
        Assert.Equal(6, d.Types.Count(t => t.IsLazy && t.Module == "Vantor.Engine"));
        Assert.Equal(67, d.Constructors.Count);
        // This count and the next include lazy types: 99 + 89 = 188, which is the 182 eager types
        // plus the 6 lazy ones.
        Assert.Equal(99, d.Types.Count(t => !t.AllPublic));
        Assert.Equal(89, d.Types.Count(t => t.AllPublic));
        // once every type is built, everything of the descriptor is registered
        if (m_report.Skipped.Count == 0 && m_report.SkippedConstructors.Count == 0)
        {
            Assert.Equal(182, m_report.Registered.Count);
            Assert.Equal(67, m_report.Constructors.Count);
        }
    }

    /// <summary>
    /// Descriptor types whose C# class does not exist yet. A type built since must leave this
    /// list; a type missing from the machine that is not on it has been lost.
    /// </summary>
    private static readonly string[] s_notBuilt =
    {
        // none: every type of the descriptor has its C# class
    };

    /// <summary>Built types that still lack some of their descriptor members.</summary>
    private static readonly string[] s_notComplete =
    {
        // none
    };

    /// <summary>
    /// Compares the report with the two exemption lists in both directions, so a gap that is not
    /// listed fails and so does an entry that has become outdated. While both lists are empty, any
    /// skipped or incomplete type fails.
    /// </summary>
    [Fact]
    public void Only_the_listed_types_are_not_built_or_not_complete()
    {
        var skipped = m_report.Skipped.Select(t => t.FullName).ToHashSet();
        var incomplete = m_report.Incomplete.Select(i => i.Type.FullName).ToHashSet();
        var faults = new List<string>();
        faults.AddRange(skipped.Where(n => !s_notBuilt.Contains(n)).Select(n => n + ": not published (no C# type), and not listed as not built"));
        faults.AddRange(s_notBuilt.Where(n => !skipped.Contains(n)).Select(n => n + ": built now; take it off the list of types not built"));
        faults.AddRange(incomplete.Where(n => !s_notComplete.Contains(n)).Select(n => n + ": lacks descriptor members, and is not listed as not complete"));
        faults.AddRange(s_notComplete.Where(n => !incomplete.Contains(n)).Select(n => n + ": complete now; take it off the list of types not complete"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Constructors have no exemption list, so each one in the descriptor must have been
        // registered.
        Assert.Empty(m_report.SkippedConstructors);
    }

    [Fact]
    public void The_machine_holds_what_the_registry_counts()
    {
        var d = LuaApiDescriptor.Default;
        Assert.Empty(m_report.Wrong);
        // every eager type is registered or not built; the callback constructors are all registered
        Assert.Equal(182, m_report.Registered.Count + m_report.Skipped.Count(t => !t.IsLazy));
        Assert.Equal(67, m_report.Constructors.Count);
        // The same 89 as the root row of ModuleCounts, here counted from what the bind did with
        // those types.
        Assert.Equal(89, m_report.Registered.Count(t => t.Module.Length == 0) + m_report.Skipped.Count(t => t.Module.Length == 0));
        // the binding layer's 22 own types, one class per registered type, nothing for lazy ones yet
        Assert.Equal(22 + m_report.Registered.Count, m_state.Classes.Count);
        // The order matters from here on: the class count above is taken before any lazy type is
        // loaded, and the six require calls below add one class each, which the next count
        // confirms.
        Assert.Equal(6, m_report.Lazy.Count);
        foreach (var t in m_report.Lazy)
            Assert.Equal(t.FullName, m_state.DoString($"return tostring(require('{t.FullName}'))")[0]);
        Assert.Equal(22 + m_report.Registered.Count + 6, m_state.Classes.Count);
        // each registered type and constructor is reached by its path, each a distinct value
        foreach (var t in m_report.Registered)
            Assert.True(Equals(m_state.DoString($"return {t.FullName} ~= nil and tostring({t.FullName})")[0], t.FullName), t.FullName);
        // A callback constructor is a plain Lua function at its path, unlike a type, whose table
        // answers tostring with its full name.
        foreach (var c in d.Constructors)
            Assert.Equal("function", m_state.DoString($"return type({c.FullName})")[0]);
    }

    // ---- the framework types against the shared API member lists ----

    /// <summary>One framework type as the shared API lists give it.</summary>
    private sealed record ListedType(string Name, string Head, string File, int Line)
    {
        /// <summary>
        /// Receives the names of the Functions lines and also of the From lines, so extension
        /// methods are not kept apart.
        /// </summary>
        public List<string> Functions { get; } = new();
        public List<string> Constructors { get; } = new();
        public List<string> ReadOnly { get; } = new();
        public List<string> ReadWrite { get; } = new();
        public List<string> Metamethods { get; } = new();
        public List<(string Name, long Value)> Values { get; } = new();
        /// <summary>
        /// Read from the head line's wording, as New has no member line of its own kind.
        /// </summary>
        public bool HasNew => Head.Contains("constructor `New`", StringComparison.Ordinal);
    }

    /// <summary>Names the project publishes beside the listed ones, on purpose: a name the tween library gives the same operation.</summary>
    private static readonly string[] s_publishedBesideTheLists =
    {
        "Vexel.Tween.VexelImplement.VxCancel",
    };

    /// <summary>
    /// The folder of the API member lists, in the shared folder beside the repository's root (the
    /// folder that holds Vantor.slnx). The test fails, naming the place, when it is not there.
    /// </summary>
    private static string SharedListsFolder()
    {
        // Climbs from the test's output folder until a parent holds Vantor.slnx, so the build
        // configuration and depth of that folder do not matter; dir becomes null once the drive's
        // root has been passed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) dir = dir.Parent;
        Assert.True(dir != null, "the repository root (Vantor.slnx) was not found above " + AppContext.BaseDirectory);
        // The lists lie beside the repository and not in it: a root of /work/repo gives
        // /work/shared/spec.
        string folder = Path.GetFullPath(Path.Combine(dir!.FullName, "..", "shared", "spec"));
        Assert.True(Directory.Exists(folder), $"the shared API member lists are missing: expected the folder {folder}");
        return folder;
    }

    /// <summary>
    /// Group 1 is the type's name and group 2 the rest of the line, which ReadListedTypes examines
    /// to decide whether the bullet describes a type at all.
    /// </summary>
    private static readonly Regex s_entryHead = new(@"^- `([A-Za-z0-9_.]+)`: (.*)$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Group 1 is the kind, group 2 an optional count and group 3 the list. The line "  - Functions
    /// (2): `A` `B`" gives Functions, 2 and "`A` `B`"; a parenthesis that does not start with a
    /// number is accepted and leaves group 2 unmatched.
    /// </summary>
    private static readonly Regex s_memberLine = new(@"^  - (Functions|From `\w+`|Callback constructors?|Read-only|Read-write|Metamethods|Values)(?: \((\d+)(?:, [^)]*)?\))?(?: \([^)]*\))?: (.*)$", RegexOptions.CultureInvariant);
    private static readonly Regex s_ticked = new(@"`([^`]+)`", RegexOptions.CultureInvariant);
    private static readonly Regex s_value = new(@"`(\w+)` (-?\d+)", RegexOptions.CultureInvariant);

    /// <summary>Every framework type entry of the shared lists: a head line naming where and what it is registered as, then its members by kind.</summary>
    private static List<ListedType> ReadListedTypes(out List<string> malformed)
    {
        var types = new List<ListedType>();
        malformed = new List<string>();
        // Ordinal sorting makes the order of entries, and so of the fault messages, the same on
        // every machine.
        foreach (var file in Directory.GetFiles(SharedListsFolder(), "*.md").OrderBy(f => f, StringComparer.Ordinal))
        {
            ListedType? current = null;
            int lineNo = 0;
            foreach (var line in File.ReadLines(file))
            {
                lineNo++;
                var head = s_entryHead.Match(line);
                if (head.Success)
                {
                    string rest = head.Groups[2].Value;
                    // A head counts as a type only if it says both where it is registered and what
                    // it is. Any other bullet sets current to null, so the lines indented under it
                    // are ignored and not called malformed.
                    bool isEntry = (rest.StartsWith("root module;", StringComparison.Ordinal) || rest.StartsWith("module `", StringComparison.Ordinal)
                                    || rest.StartsWith("registered in ", StringComparison.Ordinal))
                                   && (rest.Contains("; class based on ", StringComparison.Ordinal) || rest.Contains("; static library", StringComparison.Ordinal)
                                       || rest.Contains("; enumeration", StringComparison.Ordinal));
                    current = isEntry ? new ListedType(head.Groups[1].Value, rest, Path.GetFileName(file), lineNo) : null;
                    if (current != null) types.Add(current);
                    continue;
                }
                if (current == null) continue;
                // The first line that is not an indented bullet, even a blank one, closes the
                // entry; nothing more is collected until the next head.
                if (!line.StartsWith("  - ", StringComparison.Ordinal)) { current = null; continue; }
                var m = s_memberLine.Match(line);
                // Inside an entry an indented bullet of unknown form is recorded, since dropping
                // it would quietly shrink what the test demands.
                if (!m.Success) { malformed.Add($"{current.Name} ({current.File}:{lineNo}): {line.Trim()}"); continue; }
                string kind = m.Groups[1].Value, list = m.Groups[3].Value;
                if (kind == "Values")
                {
                    foreach (Match v in s_value.Matches(list)) current.Values.Add((v.Groups[1].Value, long.Parse(v.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
                    continue;
                }
                var names = s_ticked.Matches(list).Select(t => t.Groups[1].Value).ToList();
                // A stated count is checked against the names found: "Functions (3)" followed by
                // two names yields "Functions says 3, lists 2". Lines without a count skip this.
                if (m.Groups[2].Success && int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) != names.Count)
                    malformed.Add($"{current.Name} ({current.File}:{lineNo}): {kind} says {m.Groups[2].Value}, lists {names.Count}");
                // s_memberLine admits only a fixed set of kinds and Values has been dealt with
                // above, so the last arm is reached by the callback constructor lines alone.
                var into = kind switch
                {
                    "Functions" => current.Functions,
                    "Read-only" => current.ReadOnly,
                    "Read-write" => current.ReadWrite,
                    "Metamethods" => current.Metamethods,
                    _ when kind.StartsWith("From", StringComparison.Ordinal) => current.Functions,
                    _ => current.Constructors,
                };
                into.AddRange(names);
            }
        }
        return types;
    }

    [Fact]
    public void Framework_types_publish_the_members_of_the_shared_API_lists()
    {
        var listed = ReadListedTypes(out var malformed);
        // Checked before anything is compared, because names lost from an unreadable line would
        // show up below as misleading extras.
        Assert.True(malformed.Count == 0, "unreadable member lines:\n" + string.Join("\n", malformed));
        // The API member lists name the 99 framework types between them.
        Assert.Equal(99, listed.Count);
        var faults = new List<string>();
        foreach (var t in listed)
        {
            // The lists may give a type without its module. A name without a dot that Find does
            // not know is then matched by short name among the framework types, and
            // SingleOrDefault throws if two of them share it.
            var entry = LuaApiDescriptor.Default.Find(t.Name)
                        ?? LuaApiDescriptor.Default.Types.SingleOrDefault(d => !d.AllPublic && !t.Name.Contains('.') && d.Name == t.Name);
            if (entry == null) { faults.Add($"{t.Name}: not in the registry"); continue; }
            if (entry.IsLazy) ForceLazy(entry);
            var cls = m_state.Classes.FirstOrDefault(c => c.Name == entry.FullName);
            if (cls == null) { faults.Add($"{t.Name}: not published"); continue; }
            var surface = m_state.DescribeClass(cls);
            // Functions and callback constructors live in the same class table, so one lookup
            // serves both, and Distinct avoids reporting a repeated name twice.
            foreach (var f in t.Functions.Concat(t.Constructors).Distinct())
                if (!surface.Table.Contains(f)) faults.Add($"{t.Name}.{f}: not published");
            foreach (var v in t.ReadOnly)
            {
                if (!surface.IsReadable(v)) faults.Add($"{t.Name}.{v}: not readable");
                if (surface.IsWritable(v)) faults.Add($"{t.Name}.{v}: writable, listed as read-only");
            }
            foreach (var v in t.ReadWrite)
                if (!(surface.IsReadable(v) && surface.IsWritable(v))) faults.Add($"{t.Name}.{v}: not read-write");
            foreach (var mm in t.Metamethods)
                if (!surface.Metamethods.Contains(mm)) faults.Add($"{t.Name}: no {mm}");
            foreach (var (name, _) in t.Values)
                if (!surface.Constants.Contains(name)) faults.Add($"{t.Name}.{name}: value not published");
            if (t.HasNew && !surface.Table.Contains("New")) faults.Add($"{t.Name}: no New");

            // Nothing published that the lists do not name, but what the project adds on purpose.
            if (t.Values.Count > 0 || t.Head.Contains("; enumeration", StringComparison.Ordinal)) continue;
            var named = new HashSet<string>(t.Functions.Concat(t.Constructors)) { "New" };
            named.UnionWith(CallbackNamesIn(entry.FullName));
            // The deliberate extras are keyed by the type's name as the lists spell it, followed
            // by the member, so an entry in s_publishedBesideTheLists has to use that spelling.
            foreach (var name in surface.Table.Where(n => !named.Contains(n) && !s_publishedBesideTheLists.Contains(t.Name + "." + n)))
                faults.Add($"{t.Name}.{name}: published but not in the lists");
            var vars = t.ReadOnly.Concat(t.ReadWrite).ToHashSet();
            foreach (var name in surface.Getters.Concat(surface.StaticGetters).Where(n => !vars.Contains(n)))
                faults.Add($"{t.Name}.{name}: variable published but not in the lists");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Writes the state of the binding to the test output for reading. Skipped or incomplete types
    /// do not fail it; only a contradiction in Wrong does.
    /// </summary>
    [Fact]
    public void Prints_what_is_not_built_yet()
    {
        m_out.WriteLine($"types: {m_report.Registered.Count} registered, {m_report.Lazy.Count} lazy, {m_report.Skipped.Count} not built");
        m_out.WriteLine($"constructors: {m_report.Constructors.Count} registered, {m_report.SkippedConstructors.Count} not built");
        foreach (var t in m_report.Skipped) m_out.WriteLine("type not built yet: " + t.FullName);
        foreach (var c in m_report.SkippedConstructors) m_out.WriteLine("constructor not built yet: " + c.FullName);
        foreach (var (t, missing) in m_report.Incomplete) m_out.WriteLine($"{t.FullName} lacks: {string.Join(" ", missing)}");
        Assert.Empty(m_report.Wrong);
    }
}
