using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Client.Tests.Resource;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Client.Tests.Architecture;

/// <summary>
/// The counts the architecture ratchet keeps (<see cref="RatchetTests"/>): each finds the places of one
/// kind, one line of text each, so that a list of them can be compared with what the code has. The
/// sources are read as syntax trees, the built assemblies by reflection; nothing here changes either.
/// </summary>
internal static partial class RatchetScan
{
    public const int MaxClassLines = 800, MaxClassFields = 60, MaxLineLength = 160;

    /// <summary>The product's assemblies: the client, the engine and its backend, the protocol, the data layer and the tools.</summary>
    public static readonly Assembly[] Assemblies =
    [
        typeof(Client.ClientContext).Assembly, typeof(Engine.Scene.GameObject).Assembly, typeof(Engine.Raylib.RaylibBackend).Assembly,
        typeof(tagNetCmd).Assembly, typeof(GameData.CsvHelper).Assembly, typeof(DevServer.Program).Assembly, typeof(ContentBuilder.Program).Assembly,
    ];

    /// <summary>A parsed source: its path from the repository's root ("src/Client/Map/MapMgr.cs") and its tree.</summary>
    public sealed record Source(string Path, string Text, CompilationUnitSyntax Root);

    private static readonly Lazy<IReadOnlyList<Source>> s_sources = new(() => Parse(["src", "tools"]));

    /// <summary>Every C# source under src/ and tools/ (bin/ and obj/ left out).</summary>
    public static IReadOnlyList<Source> Sources => s_sources.Value;

    public static IReadOnlyList<Source> Parse(IEnumerable<string> folders)
    {
        string root = TempData.RepoRoot();
        return [.. folders.SelectMany(f => Directory.GetFiles(Path.Combine(root, f), "*.cs", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(p => !p.Contains("/bin/", StringComparison.Ordinal) && !p.Contains("/obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(p => Of(p, File.ReadAllText(Path.Combine(root, p))))];
    }

    public static Source Of(string path, string text) =>
        new(path, text, CSharpSyntaxTree.ParseText(text, new CSharpParseOptions(LanguageVersion.Preview)).GetCompilationUnitRoot());

    // ------------------------------------------------------------------ by reflection

    private static IEnumerable<Type> Types(IEnumerable<Assembly> assemblies) =>
        assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.Contains('<'));

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    private static string Name(Type t, string member) => (t.FullName ?? t.Name).Replace('+', '.') + "." + member;

    /// <summary>The field an auto-property keeps its value in names the property ("&lt;Party&gt;k__BackingField" is Party).</summary>
    private static string MemberName(FieldInfo f) => BackingField().Match(f.Name) is { Success: true } m ? m.Groups[1].Value : f.Name;

    [GeneratedRegex(@"^<(\w+)>k__BackingField$")]
    private static partial Regex BackingField();

    private static bool IsCache(string name) => name.Contains("cache", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Settable static delegates: a static property of a delegate type with a setter, or a static field
    /// of a delegate type that is not read-only (events left out: they are subscribed to, not set; and
    /// caches, a field with "cache" in its name, that the type fills itself).
    /// </summary>
    public static SortedSet<string> Hooks(IEnumerable<Assembly> assemblies)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in Types(assemblies))
        {
            foreach (var p in t.GetProperties(Statics))
                if (IsDelegate(p.PropertyType) && p.SetMethod is not null) found.Add(Name(t, p.Name));
            foreach (var f in t.GetFields(Statics))
                if (IsDelegate(f.FieldType) && !f.IsInitOnly && !f.IsLiteral && t.GetEvent(f.Name, Statics) is null && !f.Name.StartsWith('<')
                    && !IsCache(f.Name))
                    found.Add(Name(t, f.Name));
        }
        return found;
    }

    /// <summary>
    /// Static fields that are not read-only and are no cache (a name with "cache" in it): state held by
    /// the process rather than by an object. An auto-property's field counts under the property's name;
    /// delegates are counted as hooks instead, and the compiler's own fields not at all.
    /// </summary>
    public static SortedSet<string> StaticState(IEnumerable<Assembly> assemblies)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in Types(assemblies))
            foreach (var f in t.GetFields(Statics))
            {
                if (f.IsInitOnly || f.IsLiteral || IsDelegate(f.FieldType)) continue;
                string name = MemberName(f);
                if (name.StartsWith('<') || IsCache(name) || t.GetEvent(name, Statics) is not null) continue;
                // A thread's own scratch buffer is no state shared between sessions.
                if (f.IsDefined(typeof(ThreadStaticAttribute), false)) continue;
                found.Add(Name(t, name));
            }
        return found;
    }

    // ------------------------------------------------------------------ by syntax

    private static string FullName(BaseTypeDeclarationSyntax type)
    {
        var parts = new List<string> { type.Identifier.Text };
        for (var p = type.Parent; p is not null; p = p.Parent)
        {
            if (p is BaseTypeDeclarationSyntax outer) parts.Add(outer.Identifier.Text);
            else if (p is BaseNamespaceDeclarationSyntax ns) parts.Add(ns.Name.ToString());
        }
        parts.Reverse();
        return string.Join('.', parts);
    }

    private static string? Namespace(SyntaxNode node) =>
        node.AncestorsAndSelf().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString();

    /// <summary>The lines of a declaration, from its first keyword (its comments left out) to its closing brace.</summary>
    private static int Lines(SyntaxNode node)
    {
        var span = node.GetLocation().GetLineSpan();
        int first = node.GetFirstToken().GetLocation().GetLineSpan().StartLinePosition.Line;
        return span.EndLinePosition.Line - first + 1;
    }

    /// <summary>
    /// Classes and structs over <see cref="MaxClassLines"/> lines or <see cref="MaxClassFields"/> fields,
    /// the partial parts of one type added up: "Name (lines, fields)" is not written, only the name, so
    /// a listed type may change size without touching the list.
    /// </summary>
    public static SortedSet<string> BigClasses(IEnumerable<Source> sources) =>
        new(Sizes(sources).Where(kv => kv.Value.Lines > MaxClassLines || kv.Value.Fields > MaxClassFields).Select(kv => kv.Key), StringComparer.Ordinal);

    /// <summary>Lines and fields of every class, struct and record of the sources, by full name.</summary>
    public static SortedDictionary<string, (int Lines, int Fields)> Sizes(IEnumerable<Source> sources)
    {
        var sizes = new SortedDictionary<string, (int Lines, int Fields)>(StringComparer.Ordinal);
        foreach (var s in sources)
            foreach (var type in s.Root.DescendantNodes().OfType<TypeDeclarationSyntax>().Where(t => t is not InterfaceDeclarationSyntax))
            {
                int fields = type.Members.OfType<FieldDeclarationSyntax>().Sum(f => f.Declaration.Variables.Count);
                string name = FullName(type);
                var (l, f0) = sizes.GetValueOrDefault(name);
                sizes[name] = (l + Lines(type), f0 + fields);
            }
        return sizes;
    }

    private static IEnumerable<BaseTypeDeclarationSyntax> TopLevelTypes(CompilationUnitSyntax root) =>
        root.DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax).OfType<BaseTypeDeclarationSyntax>();

    private static IEnumerable<MemberDeclarationSyntax> TopLevelDeclarations(CompilationUnitSyntax root) =>
        root.DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
            .OfType<MemberDeclarationSyntax>().Where(m => m is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax);

    private static string DeclaredName(MemberDeclarationSyntax m) => m switch
    {
        BaseTypeDeclarationSyntax t => t.Identifier.Text,
        DelegateDeclarationSyntax d => d.Identifier.Text,
        _ => "",
    };

    /// <summary>The type a file is named after: its name up to the first dot (ResMgr.Getters.cs holds part of ResMgr).</summary>
    public static string FileType(string path)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        return name.Contains('.') ? name[..name.IndexOf('.')] : name;
    }

    /// <summary>Files that declare types, none of them of the file's name (a file of top-level statements alone declares none).</summary>
    public static SortedSet<string> MisnamedFiles(IEnumerable<Source> sources) =>
        new(sources.Where(s => TopLevelDeclarations(s.Root).ToList() is { Count: > 0 } decls && decls.All(d => DeclaredName(d) != FileType(s.Path)))
            .Select(s => s.Path), StringComparer.Ordinal);

    /// <summary>Files that declare more than one top-level type (a delegate counts as one, and the generic arities of one name as one).</summary>
    public static SortedSet<string> CrowdedFiles(IEnumerable<Source> sources) =>
        new(sources.Where(s => TopLevelDeclarations(s.Root).Select(DeclaredName).Distinct(StringComparer.Ordinal).Count() > 1).Select(s => s.Path),
            StringComparer.Ordinal);

    /// <summary>Types named as the last part of their own namespace (Client.World.World): inside it, the name means the type or the namespace by where it
    /// stands.</summary>
    public static SortedSet<string> TypesNamedAsTheirNamespace(IEnumerable<Source> sources) =>
        new(sources.SelectMany(s => TopLevelTypes(s.Root))
            .Where(t => Namespace(t) is { } ns && ns.Split('.')[^1] == t.Identifier.Text)
            .Select(FullName), StringComparer.Ordinal);

    /// <summary>
    /// The DevServer's areas finding each other by type: "Area -> Type (OtherArea)" for each
    /// <c>OfType&lt;T&gt;</c> in a file under tools/DevServer/World/Area/ whose T is declared under another
    /// area's folder.
    /// </summary>
    public static SortedSet<string> AreaLookups(IEnumerable<Source> sources)
    {
        const string World = "tools/DevServer/World/";
        var world = sources.Where(s => s.Path.StartsWith(World, StringComparison.Ordinal) && s.Path.IndexOf('/', World.Length) > 0).ToList();
        static string AreaOf(Source s) => s.Path[World.Length..s.Path.IndexOf('/', World.Length)];
        var owners = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var s in world)
            foreach (var t in s.Root.DescendantNodes().OfType<BaseTypeDeclarationSyntax>())
            {
                if (!owners.TryGetValue(t.Identifier.Text, out var set)) owners[t.Identifier.Text] = set = new(StringComparer.Ordinal);
                set.Add(AreaOf(s));
            }
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var s in world)
            foreach (var g in s.Root.DescendantNodes().OfType<GenericNameSyntax>()
                .Where(g => g.Identifier.Text == "OfType" && g.TypeArgumentList.Arguments.Count == 1))
            {
                string type = g.TypeArgumentList.Arguments[0] switch
                {
                    QualifiedNameSyntax q => q.Right.Identifier.Text,
                    SimpleNameSyntax n => n.Identifier.Text,
                    var other => other.ToString(),
                };
                if (owners.TryGetValue(type, out var where) && where.Count == 1 && where.First() != AreaOf(s))
                    found.Add($"{AreaOf(s)} -> {type} ({where.First()})");
            }
        return found;
    }

    /// <summary>
    /// Files with lines over <see cref="MaxLineLength"/> characters, as "path: how many": a file whose
    /// count changes either way is a new entry, so the list follows each file's count down.
    /// </summary>
    public static SortedSet<string> LongLines(IEnumerable<Source> sources) =>
        new(sources.Select(s => (s.Path, Count: s.Text.Split('\n').Count(l => l.TrimEnd('\r').Length > MaxLineLength)))
            .Where(f => f.Count > 0).Select(f => $"{f.Path}: {f.Count}"), StringComparer.Ordinal);

    /// <summary>
    /// Records stamped with a catalogued id by hand (<c>PacketCommand = (short)ServerMessage.X</c>) rather
    /// than through the catalogue's <c>With</c> and <c>WithCommand</c>, which check it: the files that do.
    /// </summary>
    public static SortedSet<string> HandStamps(IEnumerable<Source> sources) =>
        new(sources.Where(s => s.Root.DescendantNodes().OfType<AssignmentExpressionSyntax>().Any(IsHandStamp)).Select(s => s.Path), StringComparer.Ordinal);

    private static bool IsHandStamp(AssignmentExpressionSyntax a) =>
        a.Left is IdentifierNameSyntax { Identifier.Text: "PacketCommand" } or MemberAccessExpressionSyntax { Name.Identifier.Text: "PacketCommand" }
        && a.Right.DescendantNodesAndSelf().OfType<MemberAccessExpressionSyntax>()
            .Any(m => m.Expression is IdentifierNameSyntax { Identifier.Text: "ClientMessage" or "ServerMessage" });
}
