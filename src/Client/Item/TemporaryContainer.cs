namespace Client.Item;

/// <summary>One side of a player-to-player exchange: entries keyed by the item's serial at their exchange position.</summary>
public sealed class TemporaryContainer : Container<int, tagTemporaryItem>
{
    public TemporaryContainer(int maxSize) { MaxSize = maxSize; }

    public override short GetPos(tagTemporaryItem value) => value.Pos;

    public override int GetKey(tagTemporaryItem value) => value.ItemId;

    /// <summary>Takes the entry of that serial out; null when it is not held.</summary>
    public tagTemporaryItem? RemoveById(int serial) => Remove(FindPosition(serial));
}
