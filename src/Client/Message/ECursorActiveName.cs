namespace Client.Message;

/// <summary>The special cursors an item action switches on.</summary>
public enum ECursorActiveName
{
    Null = 0,
    ItemStart = 20,
    Identify = 21,
    Gem = 22,
    Key = 23,
    Mergebind = 24,
}
