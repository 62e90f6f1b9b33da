namespace Client.Message;

/// <summary>The common part of a personality action.</summary>
public class tagMotionProto
{
    public int dwTypeID;
    public EMotionType1 eMotionType;
    public int dwFriendVal;
}
