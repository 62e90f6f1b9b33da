namespace Client.ItemCompose;

/// <summary>The gem compose window's step.</summary>
public enum GemComposeState
{
    Operate = 0,
    SendMsg = 1,
}
