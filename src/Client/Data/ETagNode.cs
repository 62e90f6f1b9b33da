/*
 * Numbers the points from 0 without gaps, so ETN_Num equals their count and can size an array.
 */
namespace Client.Data;

/// <summary>The attachment points of a model.</summary>
public enum ETagNode
{
    ETN_Face = 0,
    ETN_Start = 0,
    ETN_Hat = 1,
    ETN_Back = 2,
    ETN_RSld = 3,
    ETN_LSld = 4,
    ETN_RHd = 5,
    ETN_LHd = 6,
    ETN_Wep1 = 7,
    ETN_Wep2 = 8,
    ETN_Wep3 = 9,
    ETN_Wep4 = 10,
    ETN_Wep5 = 11,
    ETN_Wep6 = 12,
    ETN_Num = 13,
}
