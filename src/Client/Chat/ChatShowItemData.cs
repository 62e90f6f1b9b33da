namespace Client.Chat;

/// <summary>One item record the server described for a chat item link, by the link's key.</summary>
public sealed class ChatShowItemData
{
    public int Key;
    public UserItemData Item = new();
}
