namespace Client.Login;

/// <summary>Which scene role selection opened last.</summary>
public enum ESelectState
{
    ESelect_Role = 0,
    ECreate_Role = 1,
    prestart = 2,
}
