namespace Client.Social;

/// <summary>An add by name waiting for the server to tell the name's serial id.</summary>
public enum EAddType
{
    EAT_None = -1,
    EAT_Friend = 0,
    EAT_Black = 1,
}
