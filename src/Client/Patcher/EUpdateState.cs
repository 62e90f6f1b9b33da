namespace Client.Patcher;

/// <summary>The patcher's phase, read by the patcher window once per frame.</summary>
public enum EUpdateState
{
    Null = 0,
    Check = 1,
    Update = 2,
    StartGame = 3,
    OffLine = 4,
    CheckDone = 5,
    DownloadingRemoteFiles = 6,
    DownloadingRemoteFilesDone = 7,
    VerCheck = 8,
    VerCheckDone = 9,
    CheckLocalRes = 10,
    CheckLocalResDone = 11,
}
