namespace Client.Message;

// Payloads of the guild, team, social, chat and role-name events.

/// <summary>Carried by GuildEvent_MagicGet.</summary>
public class tagUpdateGuildSkillEvent : tagGameEvent
{
    public int ID;
    public string Name = "";
    public int GuildID;
}

/// <summary>Carried by RoleGetIDEvent.</summary>
public class tagRoleGetIDEvent : tagGameEvent
{
    public uint RoleNameCrc;
    public int RoleID;
    public int SerialID;
    public uint Param;
}

/// <summary>Carried by RoleName_Get.</summary>
public class tagRoleGetNameEvent : tagGameEvent
{
    public bool bResult;
    public int RoleID;
    public int SerializeID;
    public string RoleName = "";
    public uint Param;
}

/// <summary>Carried by GetSomeNameOK.</summary>
public class tagRoleGetSomeNameEvent : tagGameEvent
{
    public List<int> IDs = new();
}

/// <summary>Carried by GetNameByNameID.</summary>
public class tagGetNameByNameID : tagGameEvent
{
    public bool bResult;
    public uint dwNameID;
    public string strName = "";
}

/// <summary>Carried by SocialEvent_Level.</summary>
public class tagUpdateRoleLevel : tagGameEvent
{
    public int SerializeID;
    public int Level;
}

/// <summary>Carried by ChatEvent_NPCEaseSpeech.</summary>
public class tagNPCEaseSpeechEvent : tagGameEvent
{
    public int NPCID = -1;
    public int TypeID = -1;
}

/// <summary>Carried by SocialEvent_AddFriend.</summary>
public class tagAddFriendEvent : tagGameEvent
{
    public int roleID;
}

/// <summary>Carried by SocialEvent_AddBlack.</summary>
public class tagAddBlackEvent : tagGameEvent
{
    public int roleID;
}

/// <summary>Carried by DispPlayerState.</summary>
public class tagDispPlayerState : tagGameEvent
{
    public int dwRoleID;
    public int dwSerializeID;
}

/// <summary>Carried by ChatEvent_Position.</summary>
public class tagClickPositionEvent : tagGameEvent
{
    public int mapID;
    public float x;
    public float z;
}

/// <summary>Carried by ChatEvent_Private.</summary>
public class tagPrivateChatEvent : tagGameEvent
{
    public int RoleID;
    public string RoleName = "";
}

/// <summary>Carried by SocialEvent_InfoEvent.</summary>
public class tagSocialInfoEvent : tagGameEvent
{
    public string Info = "";
}

/// <summary>Carried by ChatEvent_TopWorldSay.</summary>
public class tagPostChatEvent : tagGameEvent
{
    public string Info = "";
}

/// <summary>Carried by TeamEvent_Add.</summary>
public class tagAddTeammateEvent : tagGameEvent
{
    public int RoleID;
}

/// <summary>Carried by TeamEvent_Del.</summary>
public class tagDelTeammateEvent : tagGameEvent
{
    public int RoleID;
}

/// <summary>Carried by TeamEvent_Leave.</summary>
public class tagLeaveTeamEvent : tagGameEvent
{
}

/// <summary>Carried by TeamEvent_LeaderChange.</summary>
public class tagTeamLeaderChangeEvent : tagGameEvent
{
    public int NewLeaderID;
}

/// <summary>Carried by TeamEvent_StateInit.</summary>
public class tagTeamStateInitEvent : tagGameEvent
{
    public int RoleID;
}

/// <summary>Carried by TeamEvent_LevelChange.</summary>
public class tagTeamLevelChangeEvent : tagGameEvent
{
    public int RoleID;
    public int Level;
}

/// <summary>Carried by TeamEvent_NameUpdata, LP_Rename.</summary>
public class tagTeamNameUpdataEvent : tagGameEvent
{
    public int RoleID;
    public string strName = "";
}

/// <summary>Carried by TeamEvent_AttChange.</summary>
public class tagTeamAttChangeEvent : tagGameEvent
{
    public int RoleID;
    public ERemoteRoleAtt eType;
    public float nValue;
    public float nMaxValue;
}

/// <summary>Carried by GuildEvent_PosAppoint.</summary>
public class tagGuildPosAppointEvent : tagGameEvent
{
    public int RoleID;
    public EGuildMemberPos ePos;
}

/// <summary>Carried by GuildEvent_PosChange, GuildEvent_RemoveMember, GuildEvent_ReflashReq, GuildEvent_InfoReflash.</summary>
public class tagGuildInfoReflashEvent : tagGameEvent
{
    public int RoleID;
}

/// <summary>Carried by GuildEvent_NameGet.</summary>
public class tagGuildNameGetEvent : tagGameEvent
{
    public int SerialID;
    public string Name = "";
}

/// <summary>Carried by GuildEvent_Invite.</summary>
public class tagInviteJoinGuildEvent : tagGameEvent
{
    public int RoleID;
}

/// <summary>Carried by GuildEvent_GetSomeName.</summary>
public class tagGetSomeGuildNameEvent : tagGameEvent
{
    public int nFlag;
}

/// <summary>Carried by QuestEvent_UseQuest.</summary>
public class tagUseQuestEvent : tagGameEvent
{
    public int itemID;
    public int questID;
}

/// <summary>Carried by ChatEvent_NPCTalk; also by GuildEvent_OpenStorage when an NPC's script opens the storage at its NPC.</summary>
public class tagStartNPCTalkEvent : tagGameEvent
{
    public int globalID;
    public int typeID;
}

/// <summary>Carried by TeamEvent_InviteJoin.</summary>
public class tagInviteJoinTeamEvent : tagGameEvent
{
    public int RoleID;
}

/// <summary>Carried by TeamEvent_ApplyJoin.</summary>
public class tagApplyJoinTeamEvent : tagGameEvent
{
    public int RoleID;
}
