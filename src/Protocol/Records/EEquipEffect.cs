/*
 * One-byte effect level in which All (3) equals Simple (1) and Complex (2) combined bitwise.
 */
namespace Protocol.Records;

public enum EEquipEffect : byte
{
    EEE_Null = 0,
    EEE_Simple = 1,
    EEE_Complex = 2,
    EEE_All = 3,
}
