
/*
 * Has no empty member: an unset field reads ESAM_Week.
 */
namespace Client.Data;

public enum EServerActiveMode
{
    ESAM_Week = 0,
    ESAM_MonthDay = 1,
}
