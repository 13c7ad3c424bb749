using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Tests.Architecture;

/// <summary>
/// Which folders of one project name which others: a folder depends on another when one of its files has a using
/// of that folder's namespace, or names one of that folder's types through a qualified name (Diagnostics.Log,
/// Engine.Core.Scene) or, for a parent namespace's types, by their plain name.
/// </summary>
internal sealed partial class FolderGraph
{
    /// <summary>The folder of the files at the project's top.</summary>
    public const string Top = "(top)";

    readonly string _rootNamespace;
    readonly Dictionary<string, HashSet<string>> _types = [];   // namespace of a folder -> its types
    readonly HashSet<string> _namespaces = [];                  // folder namespaces and their parents
    readonly SortedDictionary<string, SortedSet<string>> _edges = new(StringComparer.Ordinal);
    readonly Dictionary<(string From, string To), SortedSet<string>> _sources = [];   // edge -> files that make it
    readonly List<string> _misplaced = [];

    FolderGraph(string rootNamespace) => _rootNamespace = rootNamespace;

    /// <summary>Each folder and the folders it depends on.</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> Edges => _edges;

    /// <summary>
    /// What would make the graph lie: files whose namespace is not the one their folder stands for, and global usings
    /// of the project's own folders, which let every file name a folder without saying so.
    /// </summary>
    public IReadOnlyList<string> Misplaced => _misplaced;

    /// <summary>Reads every C# file of the project folder, bin and obj left out, and the project file's usings.</summary>
    public static FolderGraph ReadProject(string projectFolder, string rootNamespace)
    {
        var files = Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(projectFolder, path).Replace('\\', '/'))
            .Where(path => !path.StartsWith("bin/", StringComparison.Ordinal) && !path.StartsWith("obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(path => (path, File.ReadAllText(Path.Combine(projectFolder, path))))
            .ToList();
        foreach (var project in Directory.EnumerateFiles(projectFolder, "*.csproj"))
        {
            var usings = ProjectUsing().Matches(File.ReadAllText(project)).Select(m => $"global using {m.Groups["name"].Value};\n").ToList();
            if (usings.Count > 0)
                files.Add((Path.GetFileName(project), string.Concat(usings)));
        }
        return FromSources(rootNamespace, files);
    }

    /// <summary>Builds the graph from (path inside the project, source text) pairs.</summary>
    public static FolderGraph FromSources(string rootNamespace, IEnumerable<(string Path, string Source)> files)
    {
        var graph = new FolderGraph(rootNamespace);
        var parsed = files.Select(f => (f.Path, Folder: FolderOf(f.Path), Code: SourceText.CodeOnly(f.Source))).ToList();

        for (var ns = rootNamespace; ns.Length > 0; ns = Parent(ns))
            graph._namespaces.Add(ns);
        foreach (var (path, folder, code) in parsed)
        {
            string ns = graph.NamespaceOf(folder);
            graph._edges.TryAdd(folder, new SortedSet<string>(StringComparer.Ordinal));
            for (var n = ns; n.Length > 0; n = Parent(n))
                graph._namespaces.Add(n);
            if (!graph._types.TryGetValue(ns, out var types))
                graph._types[ns] = types = [];
            foreach (Match m in TypeDeclaration().Matches(code))
                types.Add(m.Groups["name"].Value);
            foreach (Match m in NamespaceDeclaration().Matches(code))
            {
                if (m.Groups["name"].Value != ns)
                    graph._misplaced.Add($"{path}: namespace {m.Groups["name"].Value}, folder wants {ns}");
            }
        }

        foreach (var (path, folder, code) in parsed)
        {
            string ns = graph.NamespaceOf(folder);
            foreach (Match m in UsingDirective().Matches(code))
            {
                string? target = graph.Resolve(Segments(m.Groups["name"].Value), ns, isUsing: true);
                if (target != null && m.Groups["global"].Success)
                    graph._misplaced.Add($"{path}: global using {m.Groups["name"].Value}");
                graph.Add(path, folder, target);
            }
            foreach (Match m in NameChain().Matches(code))
            {
                if (UsingDirective().IsMatch(LineAround(code, m.Index)))
                    continue;
                graph.Add(path, folder, graph.Resolve(Segments(m.Value), ns, isUsing: false));
            }
        }

        return graph;
    }

    /// <summary>
    /// Every group of folders that depend on each other in a circle: "A, B, C: A -> B -> A", its members and one
    /// way round from the first of them.
    /// </summary>
    public IReadOnlyList<string> Cycles() =>
        StronglyConnected().Select(group =>
        {
            var members = group.Order(StringComparer.Ordinal).ToList();
            return string.Join(", ", members) + ": " + string.Join(" -> ", PathBack(members[0], group.ToHashSet()));
        }).ToList();

    /// <summary>Each dependency inside a cycle with the files that make it, for the message of a failed check.</summary>
    public string DescribeCycleEdges()
    {
        var text = new StringBuilder();
        foreach (var group in StronglyConnected())
        {
            var set = group.ToHashSet();
            foreach (var ((from, to), files) in _sources.Where(e => set.Contains(e.Key.From) && set.Contains(e.Key.To))
                         .OrderBy(e => e.Key.From, StringComparer.Ordinal).ThenBy(e => e.Key.To, StringComparer.Ordinal))
                text.Append(from).Append(" -> ").Append(to).Append(": ").AppendJoin(", ", files).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>One line per folder: "Core -> Diagnostics, Threading".</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        foreach (var (folder, targets) in _edges)
            text.Append(folder).Append(" -> ").AppendJoin(", ", targets).Append('\n');
        return text.ToString();
    }

    void Add(string path, string from, string? to)
    {
        if (to == null || to == from)
            return;
        _edges[from].Add(to);
        if (!_sources.TryGetValue((from, to), out var files))
            _sources[(from, to)] = files = new SortedSet<string>(StringComparer.Ordinal);
        files.Add(path);
    }

    // The folder a name binds to, looked up the way the compiler does: in the file's namespace, then each parent.
    string? Resolve(string[] segments, string fileNamespace, bool isUsing)
    {
        for (var prefix = fileNamespace; ; prefix = Parent(prefix))
        {
            string first = Join(prefix, segments[0]);
            if (_namespaces.Contains(first))
            {
                string ns = first;
                int next = 1;
                while (next < segments.Length && _namespaces.Contains(ns + "." + segments[next]))
                    ns += "." + segments[next++];
                if (!_types.TryGetValue(ns, out var types))
                    return null;   // a namespace with no folder here: the parent namespace or another project's
                if (next == segments.Length)
                    return isUsing ? FolderOfNamespace(ns) : null;   // a bare namespace is a reference only in a using
                return types.Contains(segments[next]) ? FolderOfNamespace(ns) : null;
            }
            if (_types.TryGetValue(prefix, out var here) && here.Contains(segments[0]))
                return FolderOfNamespace(prefix);
            if (prefix.Length == 0)
                return null;
        }
    }

    string NamespaceOf(string folder) => folder == Top ? _rootNamespace : _rootNamespace + "." + folder.Replace('/', '.');

    string FolderOfNamespace(string ns) => ns == _rootNamespace ? Top : ns[(_rootNamespace.Length + 1)..].Replace('.', '/');

    static string FolderOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? Top : path[..slash];
    }

    static string Parent(string ns)
    {
        int dot = ns.LastIndexOf('.');
        return dot < 0 ? "" : ns[..dot];
    }

    static string Join(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;

    static string[] Segments(string chain) =>
        chain.Replace("global::", "", StringComparison.Ordinal).Split('.', StringSplitOptions.TrimEntries)
            .Select(s => s.TrimStart('@')).ToArray();

    static string LineAround(string code, int index)
    {
        int start = code.LastIndexOf('\n', Math.Max(index - 1, 0)) + 1;
        int end = code.IndexOf('\n', index);
        return code[start..(end < 0 ? code.Length : end)];
    }

    // Tarjan's algorithm; only groups of two or more folders, since a folder naming itself is no cycle.
    List<List<string>> StronglyConnected()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();

        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in _edges.GetValueOrDefault(v) ?? [])
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v])
                return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1)
                groups.Add(group);
        }

        foreach (var v in _edges.Keys)
        {
            if (!index.ContainsKey(v))
                Visit(v);
        }
        return groups;
    }

    // Shortest way from start round to itself inside one group.
    List<string> PathBack(string start, HashSet<string> group)
    {
        var cameFrom = new Dictionary<string, string>();
        var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            string v = queue.Dequeue();
            foreach (var w in _edges.GetValueOrDefault(v) ?? [])
            {
                if (!group.Contains(w))
                    continue;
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
        return [start];
    }

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?<name>[A-Za-z_]\w*)|\bdelegate\s+[^;(){}]*?\b(?<name>[A-Za-z_]\w*)\s*(?:<[^;(){}]*>)?\s*\(")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"<Using\s+Include\s*=\s*""(?<name>[\w.]+)""")]
    private static partial Regex ProjectUsing();

    [GeneratedRegex(@"\bnamespace\s+(?<name>[\w.]+)")]
    private static partial Regex NamespaceDeclaration();

    [GeneratedRegex(@"^\s*(?<global>global\s+)?using\s+(?:static\s+)?(?:[A-Za-z_]\w*\s*=\s*)?(?<name>(?:global::)?[A-Za-z_][\w.]*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    // A dotted name that is not itself a member of something before it (x.Text, p->Text, x?.Text).
    [GeneratedRegex(@"(?<![\w@])(?<!\.\s*)(?<!->\s*)(?:global::)?@?[A-Za-z_]\w*(?:\s*\.\s*@?[A-Za-z_]\w*)*")]
    private static partial Regex NameChain();
}
