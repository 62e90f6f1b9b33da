/*
 * Guild ranks in one byte, numbered so that a higher rank compares greater.
 */
namespace Protocol.Records;

public enum EGuildMemberPos : byte
{
    EGMP_Member = 0,
    EGMP_SubSysop = 99,
    EGMP_Sysop = 100,
}
