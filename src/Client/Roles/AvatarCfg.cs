/*
 * Turns a sex and a piece number into the asset path of a default body piece, which
 * AvatarElement.ReloadAtt then loads. Hair and face numbers are checked against their counts, and
 * a rejected one leaves the slot empty; the other pieces format whatever number they get.
 */
namespace Client.Roles;

/// <summary>Asset paths of the default body pieces by sex and piece number.</summary>
public sealed class AvatarCfg
{
    public const int AVATAR_HAIR_TYPE = 5;
    public const int AVATAR_HAIR_COLOR = 6;
    public const int AVATAR_FACE = 5;
    public const int AVATAR_FACE_DETAIL = 7;
    public const int AVATAR_DRESS = 3;

    /// <summary>
    /// Made on first use and then held by the current ClientContext.
    /// </summary>
    public static AvatarCfg Instance => ClientContext.Current.AvatarCfg ??= new AvatarCfg();

    public int GetNumHairType() => AVATAR_HAIR_TYPE;
    public int GetNumHairColor() => AVATAR_HAIR_COLOR;
    public int GetNumFace() => AVATAR_FACE;
    public int GetNumFaceDetail() => AVATAR_FACE_DETAIL;
    public int GetNumDress() => AVATAR_DRESS;

    /// <summary>Hair 0..4; any other number gives the empty text.</summary>
    public string GetHairTypeMdlPath(ERoleSex bySex, int id) =>
        id >= 0 && id < AVATAR_HAIR_TYPE ? Path(bySex, id, "hr") : "";

    /// <summary>Face 0..4; any other number gives null.</summary>
    public string? GetFaceMdlPath(ERoleSex bySex, int id) =>
        id >= 0 && id < AVATAR_FACE ? Path(bySex, id, "fc") : null;

    public string GetUpperUWMdlPath(ERoleSex bySex, int id) => Path(bySex, id, "ss");
    public string GetLowerUWMdlPath(ERoleSex bySex, int id) => Path(bySex, id, "xs");
    public string GetBootUWMdlPath(ERoleSex bySex, int id) => Path(bySex, id, "bo");
    public string GetGloveUWMdlPath(ERoleSex bySex, int id) => Path(bySex, id, "hw");

    private static string Path(ERoleSex bySex, int id, string suffix)
    {
        // Any sex but ERS_Man, ERS_Unkown included, takes the female folder.
        string word = bySex == ERoleSex.ERS_Man ? "male" : "female";
        // Numbers are padded to two digits: female, 3 and hr give data/model/female/female03_hr.
        return string.Format("data/model/{0}/{0}{1:d2}_{2}", word, id, suffix);
    }
}
