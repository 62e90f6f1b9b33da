namespace Client.Social;

/// <summary>The list the social window shows.</summary>
public enum SocialListType
{
    ELT_None = -1,
    ELT_BlackList = 0,
    ELT_Friend1 = 1,
    ELT_Friend2 = 2,
    ELT_Friend3 = 3,
    ELT_Friend4 = 4,
}
