using System.Xml.Linq;
using Engine.Assets;

namespace DevServer.World.Realm;

/// <summary>What the areas' tables are read from: the built content the realm was loaded from, its realm table and its log.</summary>
public sealed class RealmSource(ContentSource content, XElement? realmTable, Action<string> log)
{
    /// <summary>No content: a realm made by hand, whose areas start with empty tables, quietly.</summary>
    public static RealmSource None { get; } = new((_, _, _) => null, null, _ => { });

    public ContentSource Content { get; } = content;

    /// <summary>The root of the server's realm table ("data/map/realm"), or null.</summary>
    public XElement? RealmTable { get; } = realmTable;

    public Action<string> Log { get; } = log;

    /// <summary>A table of the client's entry bundle, or null when it is missing or damaged (logged as "the {what} is missing" or "is damaged").</summary>
    public XDocument? Table(string asset, string what) =>
        RealmLoader.Xml(Content(RealmLoader.MapTableBundle, asset, AssetKind.TextAsset), what, Log);
}
