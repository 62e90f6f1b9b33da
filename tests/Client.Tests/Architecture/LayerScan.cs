using System.Text.RegularExpressions;

namespace Client.Tests.Architecture;

/// <summary>
/// Which of the client's folders refer to which: the sources of src/Client read as text (comments and
/// literals left out), every type declared in a folder named, and every word of a file that names a
/// type declared in exactly one other folder counted as a reference to that folder. A type name
/// declared in two folders is not followed; neither is the process-state owner, which every class
/// reads its state through and which holds every class's state.
/// </summary>
internal static partial class LayerScan
{
    /// <summary>
    /// The layers, lowest first: core ← protocol/net ← tables and sound ← UI ← shell ← world ←
    /// features ← the world session. A folder may refer to its own layer and those below.
    /// </summary>
    public static readonly Dictionary<string, int> Layers = new(StringComparer.Ordinal)
    {
        ["(root)"] = 0, ["Common"] = 0, ["Encrypt"] = 0, ["Platform"] = 0,
        ["Message"] = 1, ["Net"] = 1,
        ["Data"] = 2, ["Audio"] = 2,
        ["UI"] = 3, ["Frames"] = 3,
        ["Startup"] = 4, ["Patcher"] = 4, ["Login"] = 4,
        ["Map"] = 5, ["Roles"] = 5, ["CombatSys"] = 5, ["Effect"] = 5, ["Hud"] = 5,
        ["Currency"] = 6, ["Guild"] = 6, ["Magic"] = 6, ["Pet"] = 6, ["Quest"] = 6, ["ShortcutBar"] = 6,
        ["Skill"] = 6, ["Social"] = 6, ["Chat"] = 6, ["Team"] = 6, ["Item"] = 6, ["Script"] = 6, ["Tooltip"] = 6,
        ["ItemCompose"] = 6, ["Trade"] = 6,
        // The world window and its session start, step and stop every part of the world, the
        // features' managers among them: they compose the world from above.
        ["World"] = 7,
    };

    public static readonly string[] LayerNames = ["core", "protocol/net", "tables and sound", "UI", "shell", "world", "features", "world session"];

    /// <summary>
    /// The owners of state: the process's (every class reads its state through it and it holds every
    /// class's state) and the world's (every world manager's <c>Instance</c> reads it). References to
    /// them and from their files are not followed.
    /// </summary>
    public static readonly HashSet<string> Exempt = new(StringComparer.Ordinal) { "ClientContext", "WorldSession" };

    /// <summary>A reference from a folder to a type of a higher layer: "Folder -> Type (TypeFolder)".</summary>
    public readonly record struct Upward(string From, string Type, string To)
    {
        public override string ToString() => $"{From} -> {Type} ({To})";
    }

    /// <summary>The client's sources, keyed by their path under src/Client ("Map/MapMgr.cs").</summary>
    public static Dictionary<string, string> Sources(string clientFolder) =>
        Directory.GetFiles(clientFolder, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(clientFolder, f).Replace('\\', '/'))
            .Where(r => !r.StartsWith("obj/", StringComparison.Ordinal) && !r.StartsWith("bin/", StringComparison.Ordinal))
            .ToDictionary(r => r, r => File.ReadAllText(Path.Combine(clientFolder, r)), StringComparer.Ordinal);

    public static string FolderOf(string path) => path.Contains('/') ? path[..path.IndexOf('/')] : "(root)";

    /// <summary>Every reference to a type of a higher layer, once per folder and type.</summary>
    public static SortedSet<Upward> UpwardReferences(IReadOnlyDictionary<string, string> sources)
    {
        var found = new SortedSet<Upward>(Comparer<Upward>.Create((a, b) => string.CompareOrdinal(a.ToString(), b.ToString())));
        foreach (var r in References(sources))
            if (LayerOf(r.To, r.To) > LayerOf(r.From, r.From)) found.Add(r);
        return found;
    }

    /// <summary>
    /// The folders that reach each other both ways (through any chain of references), largest first:
    /// the reference cycles among the folders, each sorted by name.
    /// </summary>
    public static List<List<string>> Cycles(IReadOnlyDictionary<string, string> sources)
    {
        var edges = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var r in References(sources))
        {
            if (!edges.TryGetValue(r.From, out var to)) edges[r.From] = to = new(StringComparer.Ordinal);
            to.Add(r.To);
            edges.TryAdd(r.To, new(StringComparer.Ordinal));
        }
        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v); onStack.Add(v);
            foreach (var w in edges[v].Order(StringComparer.Ordinal))
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var part = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); part.Add(x); } while (x != v);
            if (part.Count > 1) result.Add([.. part.Order(StringComparer.Ordinal)]);
        }
        foreach (var v in edges.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return [.. result.OrderByDescending(c => c.Count).ThenBy(c => c[0], StringComparer.Ordinal)];
    }

    /// <summary>Every reference from a folder to a type of another folder, once per folder and type.</summary>
    public static SortedSet<Upward> References(IReadOnlyDictionary<string, string> sources)
    {
        var code = sources.ToDictionary(kv => kv.Key, kv => Strip(kv.Value), StringComparer.Ordinal);
        var owners = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (path, text) in code)
            foreach (Match m in Declaration().Matches(text))
            {
                if (!owners.TryGetValue(m.Groups[1].Value, out var set)) owners[m.Groups[1].Value] = set = new(StringComparer.Ordinal);
                set.Add(FolderOf(path));
            }
        var folders = code.Keys.Where(p => p.Contains('/')).SelectMany(p => p.Split('/')[..^1]).ToHashSet(StringComparer.Ordinal);
        var found = new SortedSet<Upward>(Comparer<Upward>.Create((a, b) => string.CompareOrdinal(a.ToString(), b.ToString())));
        foreach (var (path, text) in code)
        {
            // The state owner holds every class's state by design: what it names is no dependency of its layer.
            if (Exempt.Contains(Path.GetFileNameWithoutExtension(path))) continue;
            string from = FolderOf(path);
            LayerOf(from, path);
            foreach (var word in Words(text, folders))
            {
                if (Exempt.Contains(word) || !owners.TryGetValue(word, out var where) || where.Count != 1) continue;
                string to = where.First();
                if (to != from) found.Add(new Upward(from, word, to));
            }
        }
        return found;
    }

    // The words of a file that may name a type: the using and namespace lines name namespaces, and so
    // does a folder's name before a dot (Client.Hud.HudServices, Hud.HudServices).
    private static IEnumerable<string> Words(string text, HashSet<string> folders)
    {
        text = Directive().Replace(text, " ");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in Word().Matches(text))
        {
            int after = m.Index + m.Length;
            if (folders.Contains(m.Value) && after < text.Length && text[after] == '.') continue;
            // A member being declared or set (WorldFrame = 7 in an enum) is no type, nor is a member
            // (GameFrameType.WorldFrame); a type named through its namespace (World.WorldFrame) is.
            if (m.Index > 0 && text[m.Index - 1] == '.' && !folders.Contains(QualifierBefore(text, m.Index - 1))) continue;
            if (Assigned(text, after)) continue;
            if (seen.Add(m.Value)) yield return m.Value;
        }
    }

    // A member being set (X = 1) or declared with an expression body (public Frame? X => ...).
    private static bool Assigned(string text, int after)
    {
        while (after < text.Length && text[after] == ' ') after++;
        return after + 1 < text.Length && text[after] == '=' && text[after + 1] is not '=';
    }

    // The name just before the dot at text[dot].
    private static string QualifierBefore(string text, int dot)
    {
        int start = dot;
        while (start > 0 && (char.IsLetterOrDigit(text[start - 1]) || text[start - 1] == '_')) start--;
        return text[start..dot];
    }

    [GeneratedRegex(@"^\s*(?:global\s+)?(?:using|namespace)\b[^;\n]*;", RegexOptions.Multiline)]
    private static partial Regex Directive();

    private static int LayerOf(string folder, string what) =>
        Layers.TryGetValue(folder, out int l)
            ? l
            : throw new InvalidOperationException($"the folder {folder} ({what}) has no layer: give it one in LayerScan.Layers");

    // Comments and literals name no type.
    private static string Strip(string text) => Literal().Replace(Comment().Replace(text, " "), " ");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    [GeneratedRegex(@"@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'")]
    private static partial Regex Literal();

    [GeneratedRegex(@"\b(?:record\s+(?:struct\s+|class\s+)?|class\s+|struct\s+|enum\s+|interface\s+|delegate\s+[\w<>\[\],.?\s]+?\s+)([A-Za-z_]\w*)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Word();
}
