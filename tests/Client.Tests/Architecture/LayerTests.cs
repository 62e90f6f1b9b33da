using System.Text.RegularExpressions;
using Client.Tests.Resource;

namespace Client.Tests.Architecture;

/// <summary>
/// The folders of src/Client show the layers (<see cref="LayerScan.Layers"/>): a folder refers only to
/// its own layer and those below. The references upward that the code still has are listed in
/// layer-allowlist.txt next to this file, one "Folder -> Type (TypeFolder)" a line; the list only
/// shrinks: a new upward reference fails, and so does a listed one that is gone.
/// </summary>
public sealed partial class LayerTests : ClientTest
{
    private static string ClientFolder => Path.Combine(TempData.RepoRoot(), "src", "Client");
    private static string AllowListFile => Path.Combine(TempData.RepoRoot(), "tests", "Client.Tests", "Architecture", "layer-allowlist.txt");

    private static HashSet<string> AllowList() =>
        [.. File.ReadAllLines(AllowListFile).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))];

    [Fact]
    public void No_folder_refers_to_a_higher_layer_beyond_the_listed_references()
    {
        var found = LayerScan.UpwardReferences(LayerScan.Sources(ClientFolder)).Select(u => u.ToString()).ToHashSet(StringComparer.Ordinal);
        var allowed = AllowList();
        var added = found.Where(f => !allowed.Contains(f)).Order(StringComparer.Ordinal).ToList();
        var gone = allowed.Where(a => !found.Contains(a)).Order(StringComparer.Ordinal).ToList();
        Assert.True(added.Count == 0 && gone.Count == 0,
            "references from a lower layer to a higher one (move the code to the layer it belongs to, or pass the higher part in through a seam):\n"
            + string.Join("\n", added) + "\nlisted upward references that are gone (take them off " + AllowListFile + "):\n" + string.Join("\n", gone));
    }

    /// <summary>The most folders one reference cycle may hold: it only shrinks (lower it as cycles break).</summary>
    private const int LargestCycle = 8;

    [Fact]
    public void The_folders_reference_cycles_are_no_larger_than_the_ratchet()
    {
        var cycles = LayerScan.Cycles(LayerScan.Sources(ClientFolder));
        int largest = cycles.Count > 0 ? cycles[0].Count : 0;
        string shown = string.Join("\n", cycles.Select(c => c.Count + ": " + string.Join(", ", c)));
        Assert.True(largest <= LargestCycle, $"a reference cycle of {largest} folders (the most allowed is {LargestCycle}); break it through a port:\n{shown}");
        Assert.True(largest == LargestCycle, $"the largest reference cycle is down to {largest} folders: lower LargestCycle to it\n{shown}");
    }

    [Fact]
    public void A_cycle_in_a_copy_of_the_code_is_found()
    {
        var sources = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Common/A.cs"] = "namespace Client.Common; internal static class A { internal static object? M() => B.Instance; }",
            ["Net/B.cs"] = "namespace Client.Net; internal sealed class B { internal static B? Instance => C.Make(); }",
            ["Data/C.cs"] = "namespace Client.Data; internal static class C { internal static B? Make() { A.M(); return null; } }",
            ["UI/D.cs"] = "namespace Client.UI; internal static class D { internal static object? M() => A.M(); }",
        };
        Assert.Equal([["Common", "Data", "Net"]], LayerScan.Cycles(sources));
    }

    [Fact]
    public void A_reference_up_the_layers_in_a_copy_of_the_code_is_found()
    {
        var sources = LayerScan.Sources(ClientFolder);
        var before = LayerScan.UpwardReferences(sources);
        // The core reaches into the world, the network into a window.
        sources["Common/LayerProbe.cs"] =
            "namespace Client.Common; internal static class LayerProbe { internal static object? M() => Client.Roles.RoleMgr.Instance; }";
        sources["Net/NetProbe.cs"] = "namespace Client.Net; internal static class NetProbe { // RoleMgr in a comment is no reference\n"
            + " internal static string S = \"SelectRoleFrame\"; internal static object? F() => typeof(Client.Login.SelectRoleFrame); }";
        var after = LayerScan.UpwardReferences(sources);
        Assert.Equal(["Common -> RoleMgr (Roles)", "Net -> SelectRoleFrame (Login)"], after.Except(before).Select(u => u.ToString()));
    }

    /// <summary>
    /// Each file's namespace follows its folder (Client, then the folders). The state machines under
    /// CombatSys/ may keep Client.CombatSys instead: each machine's class has its folder's name (FSM_LP
    /// in FSM_LP/), and a namespace of that name hides the class from the combat code around it.
    /// </summary>
    [Fact]
    public void Every_namespace_follows_its_folder()
    {
        var wrong = new List<string>();
        foreach (var (path, text) in LayerScan.Sources(ClientFolder))
        {
            var m = Namespace().Match(text);
            if (!m.Success) { wrong.Add(path + ": no namespace"); continue; }
            string folder = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
            string expected = folder.Length == 0 ? "Client" : "Client." + folder.Replace('/', '.');
            bool machine = Regex.IsMatch(folder, @"^CombatSys/FSM_\w+(/|$)") && m.Groups[1].Value == "Client.CombatSys";
            if (!machine && m.Groups[1].Value != expected) wrong.Add($"{path}: namespace {m.Groups[1].Value}, its folder says {expected}");
        }
        Assert.True(wrong.Count == 0, wrong.Count + " file(s) whose namespace does not follow the folder:\n" + string.Join("\n", wrong));
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex Namespace();
}
