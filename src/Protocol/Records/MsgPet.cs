
namespace Protocol.Records;

// The protocol lays its records out one file per area, not one per record.

/// <summary>The answer to an invitation to ride together, under CM_MOUNTONINVITE.</summary>
public class tagNC_MountOnInvite : tagNetCmd
{
    /// <summary>The inviting role.</summary>
    public int dwSrcRoleID;
    /// <summary>True when the player accepted; false when refused or lapsed.</summary>
    public bool bReceive;
}

// Records of the protocol that the client neither sends nor handles; kept so both ends share them.
// The item-id and money fields are 32-bit whatever their names say.

public class tagNC_GetPetAttr : tagNetCmd
{
    public int dwRoleID;
    public int dwPetID;
}

public class tagNS_GetPetAttr : tagNetCmd
{
    public int dwRoleID;
    public tagPetInitAttr petAttr = new();
}

public class tagNC_DeletePet : tagNetCmd
{
    public int dwPetID;
}

public class tagNS_DeletePet : tagNetCmd
{
    public int dwErrCode;
    public int dwPetID;
}

public class tagNC_GetPetDispInfo : tagNetCmd
{
    public int dwRoleID;
    public int dwPetID;
}

public class tagNS_GetPetDispInfo : tagNetCmd
{
    public int dwPetID;
    public tagPetDispInfo DispData = new();
}

public class tagNS_PetDispInfoChange : tagNetCmd
{
    public int dwPetID;
    public tagPetDispInfo DispData = new();
}

public class tagNC_UsePetEgg : tagNetCmd
{
    public int n64ItemID;
    public string szPetName = "";
}

public class tagNS_UsePetEgg : tagNetCmd
{
    public int n64ItemID;
    public int dwErrCode;
}

public class tagNS_PetAttrChange : tagNetCmd
{
    public int dwPetID;
    public byte u8AttrType;
    public int u32NewValue;
}

public class tagNC_SetPetState : tagNetCmd
{
    public int dwPetID;
    public byte ePetState;
    public bool bVal;
}

public class tagNS_SetPetState : tagNetCmd
{
    public int dwPetID;
    public byte ePetState;
    public int dwErrCode;
}

public class tagNC_GetPetPourExpMoneyNeed : tagNetCmd
{
    public int dwPetID;
}

public class tagNS_GetPetPourExpMoneyNeed : tagNetCmd
{
    public int dwPetID;
    public int n64MoneyNeed;
}

public class tagNC_PetPourExp : tagNetCmd
{
    public int dwPetID;
    public int n64ItemID;
}

public class tagNS_PetPourExp : tagNetCmd
{
    public int dwErrCode;
    public int dwPetID;
}

public class tagNC_PetUpStep : tagNetCmd
{
    public int n64ItemID;
    public int nDstStep;
    public int dwSkillID;
}

public class tagNS_PetUpStep : tagNetCmd
{
    public int dwErrCode;
    public int n64ItemID;
    public int nDstStep;
    public int dwSkillID;
}

public class tagNC_PetEnhance : tagNetCmd
{
    public int n64ItemID;
}

public class tagNS_PetEnhance : tagNetCmd
{
    public int dwErrCode;
    public int n64ItemID;
}

public class tagNC_PetFood : tagNetCmd
{
    public int n64ItemID;
}

public class tagNS_PetFood : tagNetCmd
{
    public int dwErrCode;
    public int n64ItemID;
}

public class tagNS_Mount : tagNetCmd
{
    public int dwRoleID;
    public int dwPetTypeID;
    public int dwPetID;
}

public class tagNS_Mount2 : tagNetCmd
{
    public int dwPetID;
    public int dwRoleID;
}

public class tagNS_MountOnInvite : tagNetCmd
{
    public int dwSrcRoleID;
}

public class tagNC_MountInvite : tagNetCmd
{
    public int dwDstRoleID;
}

public class tagNS_MountInvite : tagNetCmd
{
    public int dwDstRoleID;
    public int dwErrCode;
}

public class tagNC_PetSetLock : tagNetCmd
{
    public int dwPetID;
    public int n64ItemID;
    public bool bSet;
}

public class tagNS_PetSetLock : tagNetCmd
{
    public int dwPetID;
    public int dwErrCode;
}
