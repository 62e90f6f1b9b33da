namespace Client.Data;

/// <summary>The map model table. No content fills it: every lookup answers null or 0.</summary>
public sealed class MapModelData : TableBase<MapModelData>
{
    public OrderedDictionary<int, tagMapObjectProto> IndexList { get; } = [];
    public OrderedDictionary<string, int> PathList { get; } = new(StringComparer.Ordinal);

    public void LoadFromFile() { }

    public void ReLoad() => IndexList.Clear();

    public tagMapObjectProto? GetModel(int Index) => IndexList.TryGetValue(Index, out var m) ? m : null;

    public int GetIndex(string ModelPath) => ModelPath != null && PathList.TryGetValue(ModelPath, out var i) ? i : 0;
}
