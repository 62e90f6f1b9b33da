/*
 * Prepares the data and engine state that avatar loading reads, and takes them down in Dispose.
 * The order in the constructor matters: test state and host come first, then the asset systems and
 * the log receiver, then the bundles and item table are written, and only then is the table
 * loaded. The generated assets are built once, on first use, and shared by all instances, while
 * the folder, host and log list belong to one.
 */
using Client.Data;
using Client.Tests.Resource;
using Engine.Assets;
using Engine.Backend;
using Engine.Core;

namespace Client.Tests.Roles;

/// <summary>
/// A headless engine on the fake clock with the generated models (skeletons, body pieces, the
/// sword) in enciphered bundles of a temporary data folder, found through the client's own loader.
/// </summary>
public sealed class AvatarWorld : IDisposable
{
    private static readonly Lazy<List<ContentBuilder.Builder.Asset>> Generated =
        new(() => ContentBuilder.Models.GeneratedContent.Assets().ToList());

    /// <summary>
    /// The shape attribute is the model number: 2 leads to a body piece numbered 02, 1001 to
    /// weapon/1001. A shape_l names a second model, which body slots load as well.
    /// </summary>
    public const string ItemTable = """
        <root>
          <item id="5001" name="Sword" kind="6" hit="2" wear="9" weapon="1" shape="1001" model_type="3"/>
          <item id="5002" name="Bow" kind="6" hit="6" wear="9" weapon="6" shape="1001" model_type="3"/>
          <item id="5003" name="Green shirt" kind="6" wear="6" shape="2" model_type="1"/>
          <item id="5004" name="Trousers" kind="6" wear="7" shape="2" model_type="1"/>
          <item id="5005" name="Layered shirt" kind="6" wear="6" shape="2" shape_l="1" model_type="1"/>
          <item id="5006" name="Paired shield" kind="6" wear="10" weapon="8" shape="1005" shape_l="1001" model_type="2"/>
        </root>
        """;

    public readonly TempData Data = new();
    public readonly EngineHost Host;
    public readonly FakeClock Clock;
    public readonly ScriptedInput Input;
    public readonly List<string> Logs = [];
    private readonly Log.Receiver _receiver;

    /// <summary>The repository's own item table, whose items name the generated models.</summary>
    public static string ContentItemTable() =>
        File.ReadAllText(Path.Combine(TempData.RepoRoot(), "content", "local", "zhCN", "entry", "item.xml"));

    public AvatarWorld(bool scenes = false, string? itemTable = null)
    {
        TestState.Enter();
        Host = EngineHost.CreateHeadless(out Clock, out Input);
        ModelAssets.Install();
        AssetLoads.Install(Host);
        // Kept in a field because Dispose must remove the same delegate. The lock keeps the list
        // intact if messages arrive from several threads.
        _receiver = (level, msg, _) => { lock (Logs) Logs.Add(level + ": " + msg); };
        Log.AddReceiver(_receiver);
        foreach (var group in Generated.Value.GroupBy(a => a.Bundle))
        {
            if (!scenes && group.Key.StartsWith("data/scene/", StringComparison.Ordinal)) continue;
            Data.WriteBundle(group.Key, [.. group.Select(a => (a.Name, a.Kind, a.Bytes))]);
        }
        Data.WriteTables(("item", itemTable ?? ItemTable));
        ItemProtoData.Instance.LoadFromFile();
    }

    /// <summary>
    /// Rounds up so at least the requested time passes: with a 40 ms step, 0.5 s is 12.5 steps and
    /// runs 13 frames.
    /// </summary>
    public void RunFor(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 1000.0 / Clock.StepMs));

    public static tagAvatarAtt Att(ERoleSex sex, short face = 1, short hair = 1) => new() { Sex = sex, FaceID = face, HairID = hair };

    public void Dispose()
    {
        Log.RemoveReceiver(_receiver);
        Data.Dispose();
        TestState.Leave();
    }
}
