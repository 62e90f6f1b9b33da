namespace Client.Data;

/// <summary>A role's body: sex, face and hair.</summary>
public class tagAvatarAtt
{
    public ERoleSex Sex;
    public short FaceID;
    public short HairID;
    public short HairTexID;
    public short FaceTexID;
}
