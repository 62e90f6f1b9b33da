/*
 * One-byte sex code; unknown is 255, so an unset value reads as ERS_Woman.
 */
namespace Protocol.Records;

public enum ERoleSex : byte
{
    ERS_Woman = 0,
    ERS_Man = 1,
    ERS_Unkown = 255,
}
