using System.Collections;
using Client.Common;
using Engine.Core;

namespace Client.Patcher;

public sealed partial class UpdateManager
{
    private volatile bool m_ApkDone;
    private volatile string? m_ApkError;
    private long m_ApkBytes;

    /// <summary>The downloaded package's path: the writable data folder and the package name.</summary>
    public static string PackagePath => Platform.DataPath + "/" + APKFile;

    /// <summary>
    /// Downloads the application package on a thread of its own and hands it to the installer, then
    /// quits. Only a complete download whose size and digest match the package's entry in the MD5
    /// list is installed; any other ending, and a platform that cannot install packages, is logged
    /// and shown through <see cref="ErrorKey"/> with the patcher offline, so the player can retry or quit.
    /// </summary>
    public IEnumerator InstallApk()
    {
        DebugLog("进入InstallApk()");
        ErrorKey = "";
        UpdateState = EUpdateState.VerCheck;
        var path = PackagePath;
        DownloadTask.TryDelete(path);

        // The check stops at the version comparison before it reads the list; the package's entry is in it.
        if (!m_RemoteMD5Table.ContainsKey(APKFile))
        {
            yield return Failover(DownloadResVersionFile);
            if (m_LoadOver) yield return Failover(DownloadRemoteMd5File, i => m_ResServerIndex = i);
        }
        if (!m_RemoteMD5Table.TryGetValue(APKFile, out var entry))
        {
            WriteLog("InstallApk: the file list has no entry for " + APKFile + "; the package cannot be checked and is not downloaded");
            GoOffLine("PackageNotVerified");
            yield break;
        }

        var server = Server(m_AppServerIndex) ?? Server(0);
        if (server == null) { GoOffLine(); yield break; }
        var url = Address(server, APKFile, TimeStamp());
        var tmp = path + DownloadSuffix;
        m_ApkDone = false;
        m_ApkError = null;
        APKPercent = 0;
        int responseMs = RequestTimeoutMs, idleMs = ReadIdleTimeoutMs;
        long maxBytes = BodyLimit(entry.size);
        new Thread(() => PackageDownload(url, tmp, responseMs, idleMs, maxBytes)) { IsBackground = true }.Start();

        while (!m_ApkDone) yield return null;
        yield return new WaitForSecondsRealtime(1f);

        if (m_ApkError != null || Interlocked.Read(ref m_ApkBytes) != entry.size || MD5Util.ComputeFileHash(tmp) != entry.md5)
        {
            WriteLog(string.Format("InstallApk: the package download is incomplete or damaged ({0}); not installed", m_ApkError ?? "size or digest differs"));
            DownloadTask.TryDelete(tmp);
            GoOffLine("PackageNotVerified");
            yield break;
        }
        try { AtomicFile.Install(tmp, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteLog("InstallApk: " + e.Message);
            GoOffLine("PackageNotVerified");
            yield break;
        }

        if (!CanInstallPackage())
        {
            WriteLog("InstallApk: installing a package is not possible on this platform; the new version is at " + path);
            GoOffLine("InstallNotSupported");
            yield break;
        }
        Platform.InstallCall("installApk", path);
        yield return new WaitForSecondsRealtime(1f);
        ApplicationQuit(true);
    }

    private void PackageDownload(string url, string path, int responseMs, int idleMs, long maxBytes)
    {
        Interlocked.Exchange(ref m_ApkBytes, 0);
        bool logged = false;
        try
        {
            DownloadTask.Fetch(url, path, responseMs, idleMs, (written, expected) =>
            {
                if (!logged) { logged = true; WriteLog("ContentLength :" + expected); }
                Interlocked.Exchange(ref m_ApkBytes, written);
                if (expected > 0) APKPercent = (float)((double)written / expected);
            }, maxBytes);
        }
        catch (Exception e)
        {
            m_ApkError = e.Message;
            WriteLog(e.Message);
            WriteLog(e.StackTrace ?? "");
        }
        finally { m_ApkDone = true; }
    }
}
