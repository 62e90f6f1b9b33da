/*
 * Outcome of a guild request: zero is success, every other value names a failure.
 */
namespace Protocol.Records;

public enum GuildError
{
    Success = 0,
    Name_Error = 1,
    NotEnough = 2,
    Join_BeRefused = 3,
    Create_LevelLimit = 4,
    Create_AlreadyIn = 5,
    WrongfulWords = 6,
    NotJoinGuild = 7,
}
