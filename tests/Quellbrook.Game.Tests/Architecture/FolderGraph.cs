using System.Text;
using System.Text.RegularExpressions;

namespace Quellbrook.Game.Tests.Architecture;

/// <summary>
/// Which folder of a source tree uses which: every folder is a node, and a file's folder points at every other
/// folder whose top-level types the file names — through a using directive, a using static, an alias, a qualified
/// name, or a bare name its own namespace or an enclosing one already sees (a child namespace sees its parents'
/// types without a using).
/// </summary>
internal sealed partial class FolderGraph
{
    /// <summary>The folder of the source root itself.</summary>
    public const string Root = "(root)";

    private readonly SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> edges = new(StringComparer.Ordinal);

    private FolderGraph()
    {
    }

    /// <summary>Every folder, including those that use nothing.</summary>
    public IReadOnlyCollection<string> Folders => edges.Keys;

    /// <summary>The folders <paramref name="folder"/> uses.</summary>
    public IEnumerable<string> Uses(string folder) => edges.TryGetValue(folder, out var to) ? to.Keys : [];

    /// <summary>The places that make <paramref name="from"/> use <paramref name="to"/>, each as "file: name".</summary>
    public IReadOnlyCollection<string> Evidence(string from, string to) => edges[from][to];

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(static\s+)?(?:(\w+)\s*=\s*)?(?:global::)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?:class\s+|struct\s+)?([A-Za-z_]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\bdelegate\s+[\w<>\[\]?,. ]+?\s+([A-Za-z_]\w*)\s*[<(]")]
    private static partial Regex DelegateDeclaration();

    [GeneratedRegex(@"(?<![\w.])(?:global::)?([A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)*)")]
    private static partial Regex DottedName();

    /// <summary>Reads every .cs file under <paramref name="sourceRoot"/> (build output left out).</summary>
    public static FolderGraph Read(string sourceRoot)
    {
        var files = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(sourceRoot, f)))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => Parse(sourceRoot, f))
            .ToList();

        // Which folders declare a top-level type of a namespace under a name.
        var declared = new Dictionary<(string Namespace, string Name), SortedSet<string>>();
        var namespaceFolders = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            Add(namespaceFolders, file.Namespace, file.Folder);
            foreach (var name in file.Declares)
                Add(declared, (file.Namespace, name), file.Folder);
        }

        var graph = new FolderGraph();
        foreach (var file in files)
        {
            if (!graph.edges.ContainsKey(file.Folder))
                graph.edges[file.Folder] = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
            void Point(string to, string why)
            {
                if (to == file.Folder)
                    return;
                if (!graph.edges[file.Folder].TryGetValue(to, out var places))
                    graph.edges[file.Folder][to] = places = new SortedSet<string>(StringComparer.Ordinal);
                places.Add($"{file.Path}: {why}");
            }

            // Namespaces whose types a bare name can mean: the file's own, its parents, and those it imports.
            var visible = Enclosing(file.Namespace).ToList();
            foreach (var u in file.Usings)
            {
                if (u.Static || u.Alias != null)
                {
                    foreach (var folder in Resolve(declared, u.Target, ""))
                        Point(folder, $"using {(u.Static ? "static " : u.Alias + " = ")}{u.Target}");
                    continue;
                }

                if (!namespaceFolders.TryGetValue(u.Target, out var folders))
                    continue;
                visible.Add(u.Target);

                // An import that names none of its types still says the file means to use that namespace.
                var named = folders.Where(f => file.Names.Any(n => declared.TryGetValue((u.Target, n), out var d) && d.Contains(f))).ToList();
                foreach (var folder in named.Count > 0 ? named : folders.ToList())
                    Point(folder, $"using {u.Target}");
            }

            foreach (var chain in file.Chains)
            {
                // A bare name, or a name qualified from the file's namespace, a parent of it, or the global one.
                foreach (var from in Enclosing(file.Namespace).Append(""))
                {
                    foreach (var folder in Resolve(declared, chain, from))
                        Point(folder, chain);
                }

                var first = chain.Split('.')[0];
                foreach (var ns in visible)
                {
                    if (declared.TryGetValue((ns, first), out var folders))
                    {
                        foreach (var folder in folders)
                            Point(folder, first);
                    }
                }
            }
        }

        return graph;
    }

    /// <summary>Every cycle's folders, one strongly connected group at a time, each as a path back to its start.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles()
    {
        var cycles = new List<IReadOnlyList<string>>();
        foreach (var group in Groups().Where(g => g.Count > 1))
        {
            var start = group.Min(StringComparer.Ordinal)!;
            cycles.Add(PathWithin(group, start));
        }

        return cycles;
    }

    /// <summary>Every edge of a cycle with one place that makes it, to say what to break.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        foreach (var group in Groups().Where(g => g.Count > 1))
        {
            var start = group.Min(StringComparer.Ordinal)!;
            text.AppendLine(string.Join(" -> ", PathWithin(group, start)));
            foreach (var from in group.Order(StringComparer.Ordinal))
            {
                foreach (var to in Uses(from).Where(group.Contains))
                {
                    var places = Evidence(from, to);
                    var more = places.Count > 3 ? $", and {places.Count - 3} more" : "";
                    text.AppendLine($"    {from} -> {to}   ({string.Join("; ", places.Take(3))}{more})");
                }
            }
        }

        return text.ToString();
    }

    private List<HashSet<string>> Groups()
    {
        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<HashSet<string>>();
        var next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in Uses(v))
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], index[w]);
                }
            }

            if (low[v] != index[v])
                return;
            var group = new HashSet<string>(StringComparer.Ordinal);
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                group.Add(x);
            }
            while (x != v);
            groups.Add(group);
        }

        foreach (var v in edges.Keys.Concat(edges.Values.SelectMany(e => e.Keys)).Distinct().Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(v))
                Visit(v);
        }

        return groups;
    }

    // The shortest way from start back to start inside one group.
    private List<string> PathWithin(HashSet<string> group, string start)
    {
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            foreach (var w in Uses(v).Where(group.Contains))
            {
                if (w == start)
                {
                    var path = new List<string> { start };
                    for (var at = v; at != start; at = cameFrom[at])
                        path.Insert(1, at);
                    path.Add(start);
                    return path;
                }

                if (cameFrom.TryAdd(w, v))
                    queue.Enqueue(w);
            }
        }

        throw new InvalidOperationException($"{start} is in a group with no way back to it.");
    }

    private static IEnumerable<string> Resolve(Dictionary<(string, string), SortedSet<string>> declared, string chain, string from)
    {
        // Quellbrook.Game.Field.Target.TargetKind: the longest namespace prefix followed by a type of it.
        var parts = chain.Split('.');
        for (var split = parts.Length - 1; split >= 1; split--)
        {
            var ns = string.Join('.', parts[..split]);
            if (from.Length > 0)
                ns = from + "." + ns;
            if (declared.TryGetValue((ns, parts[split]), out var folders))
                return folders;
        }

        return [];
    }

    private static IEnumerable<string> Enclosing(string ns)
    {
        for (var at = ns; at.Length > 0; at = at.LastIndexOf('.') is var dot and >= 0 ? at[..dot] : "")
            yield return at;
    }

    private static void Add<TKey>(Dictionary<TKey, SortedSet<string>> map, TKey key, string folder)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var set))
            map[key] = set = new SortedSet<string>(StringComparer.Ordinal);
        set.Add(folder);
    }

    private static bool IsBuildOutput(string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return parts.Any(p => p is "obj" or "bin");
    }

    private static SourceFile Parse(string sourceRoot, string path)
    {
        var relative = Path.GetRelativePath(sourceRoot, path).Replace('\\', '/');
        var folder = relative.Contains('/') ? relative[..relative.LastIndexOf('/')] : Root;
        var code = SourceText.CodeOnly(File.ReadAllText(path));

        var ns = NamespaceLine().Match(code) is { Success: true } m ? m.Groups[1].Value : "";
        var usings = UsingLine().Matches(code)
            .Select(u => new UsingDirective(u.Groups[1].Success, u.Groups[2].Success ? u.Groups[2].Value : null, u.Groups[3].Value))
            .ToList();

        // The body: what is left once the namespace and using lines are gone.
        var body = UsingLine().Replace(NamespaceLine().Replace(code, ""), "");
        var declares = SourceText.TopLevel(body)
            .SelectMany(text => TypeDeclaration().Matches(text).Concat(DelegateDeclaration().Matches(text)))
            .Select(d => d.Groups[1].Value)
            .ToHashSet(StringComparer.Ordinal);
        var enumBodies = EnumBody().Matches(body).Select(e => e.Groups[1]).ToList();
        var enumMembers = enumBodies
            .SelectMany(e => EnumMember().Matches(e.Value).Select(m => (Index: e.Index + m.Groups[1].Index, Name: m.Groups[1].Value)))
            .ToHashSet();
        var chains = DottedName().Matches(body)
            .Where(c => !IsDeclaredName(body, c, enumMembers))
            .Select(c => Regex.Replace(c.Groups[1].Value, @"\s+", ""))
            .ToHashSet(StringComparer.Ordinal);
        // Through an import only a chain's first name is looked up; the rest are its members.
        var names = chains.Select(c => c.Split('.')[0]).ToHashSet(StringComparer.Ordinal);
        return new SourceFile(relative, folder, ns, usings, declares, chains, names);
    }

    [GeneratedRegex(@"\benum\s+\w+\s*(?::\s*[\w.]+\s*)?\{([^}]*)\}")]
    private static partial Regex EnumBody();

    [GeneratedRegex(@"(?:^|,)\s*([A-Za-z_]\w*)")]
    private static partial Regex EnumMember();

    // Words after which a name stands where a type or a value is read, not where one is declared.
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "abstract", "and", "as", "async", "await", "base", "break", "case", "catch", "checked", "class", "const",
        "continue", "default", "delegate", "do", "else", "enum", "event", "explicit", "extern", "finally", "fixed",
        "for", "foreach", "from", "get", "goto", "if", "implicit", "in", "init", "interface", "internal", "into", "is",
        "lock", "nameof", "namespace", "new", "not", "operator", "or", "out", "override", "params", "partial",
        "private", "protected", "public", "readonly", "record", "ref", "required", "return", "sealed", "select", "set",
        "sizeof", "static", "struct", "switch", "this", "throw", "try", "typeof", "unchecked", "unsafe", "using",
        "virtual", "volatile", "when", "where", "while", "with", "yield",
    };

    /// <summary>
    /// A single name that a type precedes (<c>int Stage</c>, <c>BattleMode Mode</c>: a parameter, field, property or
    /// local being declared) or that stands as a member of an enum is a declaration, whatever type shares its name.
    /// </summary>
    private static bool IsDeclaredName(string body, Match name, IReadOnlySet<(int Index, string Name)> enumMembers)
    {
        var text = name.Groups[1].Value;
        if (text.Contains('.'))
            return false;
        if (enumMembers.Contains((name.Groups[1].Index, text)))
            return true;
        var end = name.Index;
        while (end > 0 && char.IsWhiteSpace(body[end - 1]))
            end--;
        var start = end;
        while (start > 0 && (char.IsLetterOrDigit(body[start - 1]) || body[start - 1] == '_'))
            start--;
        return start < end && (char.IsLetter(body[start]) || body[start] == '_') && !Keywords.Contains(body[start..end]);
    }

    private sealed record UsingDirective(bool Static, string? Alias, string Target);

    private sealed record SourceFile(
        string Path,
        string Folder,
        string Namespace,
        IReadOnlyList<UsingDirective> Usings,
        IReadOnlySet<string> Declares,
        IReadOnlySet<string> Chains,
        IReadOnlySet<string> Names);
}
