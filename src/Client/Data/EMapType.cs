/*
 * Numbers the map kinds; an unset field reads EMT_Normal.
 */
namespace Client.Data;

public enum EMapType
{
    EMT_Normal = 0,
    EMT_Instance = 1,
    EMT_System = 2,
    EMT_PVP = 3,
    EMT_Build = 4,
    EMT_ScriptCreate = 5,
}
