/*
 * Numbers the switches that tagDWPlayerPersonalSet keeps in one uint; each value is a bit
 * position, not a mask, so renumbering changes which server-sent bit is read.
 */
namespace Client.Roles;

/// <summary>The bit numbers of the local player's personal switches.</summary>
public enum TPersonalState
{
    bAcceptTeamInvite = 0,
    bAcceptFactionInvite = 1,
    bAllowFriendAdd = 2,
    bAcceptTradeRequest = 3,
    bAutoTakeDrop = 4,
    bAutoRetaliate = 5,
    bAutoDrug = 6,
    bRightMove = 7,
    bAutoMagic1 = 8,
    bAutoMagic2 = 9,
    bAutoMagic3 = 10,
    bAutoMagic4 = 11,
    bShowFashion = 12,
    bRetaliateGuard = 13,
    bAutoReconnection = 14,
    bAutoMove = 15,
    bDirectAttack = 16,
}
