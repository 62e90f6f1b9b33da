namespace Protocol.Records;

/// <summary>A role's body: sex, face and hair.</summary>
public class tagAvatarAtt
{
    public ERoleSex Sex;
    public short FaceID;
    public short HairID;
    public short HairTexID;
    public short FaceTexID;

    /// <summary>Sex unknown, every id 0.</summary>
    public void Clear()
    {
        Sex = ERoleSex.ERS_Unkown;
        FaceID = HairID = HairTexID = FaceTexID = 0;
    }

    public void Clone(tagAvatarAtt att)
    {
        Sex = att.Sex;
        FaceID = att.FaceID;
        HairID = att.HairID;
        HairTexID = att.HairTexID;
        FaceTexID = att.FaceTexID;
    }
}
