/*
 * Gives each target kind a separate bit, from bit 0 for ETF_Self to bit 19 for
 * ETF_QuestTalkGameObject, so a set of kinds fits in one int. ETF_Teammate | ETF_Guildmate is 6,
 * and a kind is in the set when & with it is nonzero.
 */
namespace Client.Roles;

/// <summary>Target kinds as bits: bit i for the i-th kind.</summary>
public static class ETargetFlag
{
    public const int ETF_Self = 1;
    public const int ETF_Teammate = 2;
    public const int ETF_Guildmate = 4;
    public const int ETF_Lover = 8;
    public const int ETF_Couple = 16;
    public const int ETF_Brother = 32;
    public const int ETF_Teacher = 64;
    public const int ETF_Player = 128;
    public const int ETF_Pet = 256;
    public const int ETF_NPC = 512;
    public const int ETF_NormalMonster = 1024;
    public const int ETF_Boss = 2048;
    public const int ETF_Nest = 4096;
    public const int ETF_NatuRes = 8192;
    public const int ETF_ManRes = 16384;
    public const int ETF_Door = 32768;
    public const int ETF_Building = 65536;
    public const int ETF_NormalGameObject = 131072;
    public const int ETF_InvesGameObject = 262144;
    public const int ETF_QuestTalkGameObject = 524288;
}
