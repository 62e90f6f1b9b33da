namespace Client.Chat;

/// <summary>A window with a chat input line: the chat box and the expanded chat send alike through <see cref="ChatSend"/>.</summary>
internal interface IChatInput
{
    void SetInput(string text);

    /// <summary>Sends a nearby or private line; the input keeps the private command with its partner.</summary>
    void SendSay(string text);

    void Send(string text);

    /// <summary>Shows a refusal text (a string key) on the channel.</summary>
    void Refuse(string key, ESendChatChannel channel);

    /// <summary>The window's cleaning of a typed line before it is sent.</summary>
    string Clean(string text);
}
