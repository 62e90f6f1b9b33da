namespace Client.Data;

/// <summary>An effect-name set that nothing fills; every name counts as present.</summary>
public sealed class SFXData : TableBase<SFXData>
{
    public Dictionary<string, bool> m_mapSFXData { get; } = [];

    public void LoadFromFile() { }

    public bool FindData(string szSFXName) => true;
}
