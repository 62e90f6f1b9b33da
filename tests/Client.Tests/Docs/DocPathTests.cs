using System.Text.RegularExpressions;
using Client.Tests.Resource;

namespace Client.Tests.Docs;

/// <summary>Every repository path the README and the docs name in backticks is there, so a move or a rename cannot leave the guide pointing nowhere.</summary>
public sealed partial class DocPathTests : ClientTest
{
    // The repository's own top level; paths under the data folders a run makes (data/, artifacts/, a client's or server's folder) are not checked.
    private static readonly string[] Roots = ["src/", "tools/", "tests/", "docs/", "bench/", "scripts/", "content/", ".ci/"];
    private static readonly string[] TopFiles =
        ["README.md", "global.json", "GameClient.slnx", "Directory.Packages.props", "Directory.Build.props", "ReadyToRunOnBuild.targets"];

    [GeneratedRegex("`([^`\\s]+)`")]
    private static partial Regex Quoted();

    internal static IEnumerable<(string Doc, string Path)> NamedPaths(string repo)
    {
        var docs = new[] { Path.Combine(repo, "README.md"), Path.Combine(repo, "bench", "README.md") }
            .Concat(Directory.GetFiles(Path.Combine(repo, "docs"), "*.md"));
        foreach (var doc in docs.Where(File.Exists))
            foreach (Match m in Quoted().Matches(File.ReadAllText(doc)))
            {
                var p = m.Groups[1].Value.TrimEnd('.', ',', ';', ':');
                if (TopFiles.Contains(p) || Roots.Any(r => p.StartsWith(r, StringComparison.Ordinal))) yield return (Path.GetRelativePath(repo, doc), p);
            }
    }

    [Fact]
    public void Every_path_the_readme_and_the_docs_name_in_backticks_exists()
    {
        string repo = TempData.RepoRoot();
        var named = NamedPaths(repo).ToList();
        Assert.True(named.Count > 50, $"only {named.Count} paths found: the check reads the wrong files");
        var missing = named.Where(n => !Exists(repo, n.Path)).Select(n => $"{n.Doc}: `{n.Path}`").Distinct().ToList();
        Assert.True(missing.Count == 0, "named but not there:\n" + string.Join("\n", missing));
    }

    private static bool Exists(string repo, string path)
    {
        // A path with a wildcard or a placeholder (`*`, `<name>`, an upper-case step such as X or NAME)
        // stands for the files it matches: the folder before it must be there.
        var steps = path.TrimEnd('/').Split('/');
        int wild = Array.FindIndex(steps, s => s.IndexOfAny(['*', '<', '{']) >= 0 || s.All(c => char.IsAsciiLetterUpper(c) || c == '_'));
        var full = Path.Combine([repo, .. wild < 0 ? steps : steps[..wild]]);
        return File.Exists(full) || Directory.Exists(full);
    }
}
