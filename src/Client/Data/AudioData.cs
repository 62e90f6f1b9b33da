/*
 * Fills a name-keyed dictionary from the sound table and answers lookups from it; until
 * LoadFromFile has run, every lookup gives an empty string. Names are compared ordinally, so case
 * matters.
 */
namespace Client.Data;

/// <summary>Sound names to sound file paths; every sound and music goes through it.</summary>
public sealed class AudioData : TableBase<AudioData>
{
    public const string FilePath = TableLoad.EntryPath + "sound_table";

    public OrderedDictionary<string, tagAudioProto> m_pVarContainer { get; } = new(StringComparer.Ordinal);

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var proto = new tagAudioProto { Path = XMLReader.ReadString(r, "value", ""), Desc = XMLReader.ReadString(r, "desc", "") };
            TableLoad.AddUnique(m_pVarContainer, XMLReader.ReadString(r, "name", ""), proto, FilePath, r);
        }
    }

    /// <summary>
    /// A null or unknown name gives "", the same as a row without a path.
    /// </summary>
    public string GetFilePath(string name) => name != null && m_pVarContainer.TryGetValue(name, out var p) ? p.Path : "";

    public string GetDesc(string name) => name != null && m_pVarContainer.TryGetValue(name, out var p) ? p.Desc : "";
}
