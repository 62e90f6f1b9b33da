/*
 * Gives each role state its own power of two, so one int can hold several at once: join them with
 * | and test them with &. These are masks, while EnumIntState takes bit numbers: its Get(ERS_PK)
 * would test bit 4, which is ERS_SafeArea.
 */
namespace Client.Roles;

/// <summary>The bits of a player's role-state word.</summary>
public static class ERoleState
{
    public const int ERS_Safeguard = 1;
    public const int ERS_Combat = 2;
    public const int ERS_PK = 4;
    public const int ERS_Arena = 8;
    public const int ERS_SafeArea = 16;
    public const int ERS_PVPArea = 32;
    public const int ERS_StallArea = 64;
    public const int ERS_PVP = 128;
    public const int ERS_Shop = 256;
    public const int ERS_Exchange = 512;
    public const int ERS_Stall = 1024;
    public const int ERS_StallSet = 2048;
    public const int ERS_PrisonArea = 4096;
    public const int ERS_Mount = 8192;
    public const int ERS_WaterWalk = 16384;
    public const int ERS_Mount2 = 32768;
    public const int ERS_Commerce = 65536;
    public const int ERS_PetExchange = 131072;
    public const int ERS_Hostility = 262144;
    public const int ERS_Wedding = 524288;
    public const int ERS_PKEX = 1048576;
    /// <summary>
    /// Bit 30 is the highest that keeps an int positive.
    /// </summary>
    public const int ERS_End = 1 << 30;
}
