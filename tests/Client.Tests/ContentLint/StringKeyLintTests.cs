using System.Text.RegularExpressions;
using System.Xml.Linq;
using Client.Tests.Resource;

namespace Client.Tests.ContentLint;

/// <summary>
/// Every string-table key the client's code names literally is in the table. The scan reads the
/// sources: each index into the string table (<c>StringTable.Instance[...]</c>, or a local that
/// holds the table) and every whole literal inside it, a literal of a conditional included, and a
/// constant of the same file the index names. Keys the code builds (a format, a prefix and a
/// number) are not literal and are left to the tests of their owners.
/// </summary>
public sealed partial class StringKeyLintTests : ClientTest
{
    private static string Repo => TempData.RepoRoot();

    [Fact]
    public void Every_literal_key_of_the_code_is_in_the_string_table()
    {
        var sources = Sources();
        var uses = KeyUses(sources);
        Assert.True(uses.Count > 50, $"the scan found only {uses.Count} literal keys: has the way the code reads the table changed?");
        var missing = Missing(uses, TableKeys());
        Assert.True(missing.Count == 0, "keys the string table lacks:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void A_misspelt_key_in_a_copy_of_the_code_fails_the_lint()
    {
        var sources = Sources();
        var keys = TableKeys();
        // One key read through the table itself, one through a local holding it, one named by a constant.
        (string File, string From, string To)[] mutations =
        [
            ("src/Client/World/WorldFrame.cs", "StringTable.Instance[\"HotKey_CloseWnd\"]", "StringTable.Instance[\"HotKey_CloseWdn\"]"),
            ("src/Client/Map/MiniMapFrame.cs", "strings[\"", "strings[\"Xx"),
            ("src/Client/Hud/WorldHotKeys.cs", "RankingKey = \"", "RankingKey = \"Xx"),
        ];
        foreach (var (file, from, to) in mutations)
        {
            Assert.True(sources.TryGetValue(file, out var text) && text.Contains(from, StringComparison.Ordinal),
                $"{file} no longer has {from}: pick another mutation");
            var copy = new Dictionary<string, string>(sources, StringComparer.Ordinal) { [file] = ReplaceFirst(text, from, to) };
            var missing = Missing(KeyUses(copy), keys);
            Assert.True(missing.Count > 0 && missing.All(m => m.StartsWith(file, StringComparison.Ordinal)),
                $"the misspelling {to} in {file} passed the lint: [{string.Join("; ", missing)}]");
        }
    }

    private static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }

    private static Dictionary<string, string> Sources() =>
        Directory.GetFiles(Path.Combine(Repo, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(Repo, f).Replace('\\', '/'), File.ReadAllText, StringComparer.Ordinal);

    private static HashSet<string> TableKeys() =>
        [.. XDocument.Load(Path.Combine(Repo, "content", "local", "zhCN", "entry", "string_table.xml")).Root!
            .Elements().Select(e => (string?)e.Attribute("name") ?? "")];

    private static List<string> Missing(List<(string File, int Line, string Key)> uses, HashSet<string> keys) =>
        [.. uses.Where(u => !keys.Contains(u.Key)).Select(u => $"{u.File}:{u.Line}: \"{u.Key}\"")];

    /// <summary>Each literal key the sources index the string table with, where it is.</summary>
    internal static List<(string File, int Line, string Key)> KeyUses(IReadOnlyDictionary<string, string> sources)
    {
        var uses = new List<(string, int, string)>();
        foreach (var (file, text) in sources)
        {
            if (!text.Contains("StringTable", StringComparison.Ordinal)) continue;
            var consts = ConstString().Matches(text).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value, StringComparer.Ordinal);
            var names = new List<string> { @"StringTable\.Instance" };
            foreach (Match m in LocalTable().Matches(text)) names.Add(@"(?<![\w.])" + Regex.Escape(m.Groups[1].Value));
            foreach (Match open in new Regex("(?:" + string.Join("|", names) + @")\[").Matches(text))
            {
                int start = open.Index + open.Length, end = Closing(text, start);
                if (end < 0) continue;
                string inner = text[start..end];
                int line = text.AsSpan(0, start).Count('\n') + 1;
                var literals = Literal().Matches(inner);
                if (literals.Count == 0 && consts.TryGetValue(inner.Trim(), out var named)) uses.Add((file, line, named));
                foreach (Match lit in literals)
                {
                    // A format or a prefix is not a key of its own.
                    bool built = lit.Value.Contains('{') || inner.Contains("string.Format", StringComparison.Ordinal)
                        || Regex.IsMatch(inner[(lit.Index + lit.Length)..], @"^\s*\+") || Regex.IsMatch(inner[..lit.Index], @"\+\s*$");
                    if (!built) uses.Add((file, line, lit.Groups[1].Value));
                }
            }
        }
        return uses;
    }

    // The index's closing bracket, nested brackets and literals passed over; -1 when there is none.
    private static int Closing(string text, int from)
    {
        int depth = 0;
        for (int i = from; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"') { i++; while (i < text.Length && text[i] != '"') { if (text[i] == '\\') i++; i++; } }
            else if (c == '[') depth++;
            else if (c == ']' && depth-- == 0) return i;
            else if (c is ';' or '{' or '}') return -1;
        }
        return -1;
    }

    [GeneratedRegex(@"const\s+string\s+(\w+)\s*=\s*""([^""\\]*)""")]
    private static partial Regex ConstString();

    [GeneratedRegex(@"var\s+(\w+)\s*=\s*StringTable\.Instance\s*;")]
    private static partial Regex LocalTable();

    [GeneratedRegex(@"(?<!\$)""([^""\\]*)""")]
    private static partial Regex Literal();
}
