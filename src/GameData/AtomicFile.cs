namespace GameData;

/// <summary>
/// The one way files that must never be left half written are written, and the one way a damaged
/// file is kept aside. A write goes to a temporary file beside the target, is flushed to the disk
/// and then moved over the target in one step, so a crash or a failed write leaves the old file
/// whole; a failed write also leaves no temporary file behind. A file that cannot be read is moved
/// to "name.bad" before anything replaces it, so what it held can still be looked at.
/// </summary>
public static class AtomicFile
{
    /// <summary>The usual suffix of the temporary file.</summary>
    public const string TempSuffix = ".tmp";
    /// <summary>The suffix a damaged file is kept under.</summary>
    public const string BadSuffix = ".bad";

    /// <summary>
    /// Writes path through a temporary file: write fills the stream, then the file is flushed to the
    /// disk and moved over path. replace false keeps a file already at path (an IOException then).
    /// durable false skips the flush to disk, for output that can be made again (built content).
    /// Any failure deletes the temporary file and is thrown to the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> write, bool replace = true, string tempSuffix = TempSuffix, bool durable = true)
    {
        ArgumentNullException.ThrowIfNull(write);
        WriteVia(path, tmp =>
        {
            using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
            write(fs);
            fs.Flush(flushToDisk: durable);
        }, replace, tempSuffix, durable: false);
    }

    /// <summary>Writes the bytes to path through a temporary file (as <see cref="Write"/>).</summary>
    public static void WriteAllBytes(string path, byte[] bytes, bool replace = true, string tempSuffix = TempSuffix, bool durable = true) =>
        Write(path, s => s.Write(bytes), replace, tempSuffix, durable);

    /// <summary>
    /// The same for a writer that opens the file itself: writeTemp writes the whole file at the path
    /// it is given (the temporary file), which is then flushed and moved over path.
    /// </summary>
    public static void WriteVia(string path, Action<string> writeTemp, bool replace = true, string tempSuffix = TempSuffix, bool durable = true)
    {
        ArgumentNullException.ThrowIfNull(writeTemp);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + tempSuffix;
        try
        {
            writeTemp(tmp);
            Install(tmp, path, replace, durable);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
    }

    /// <summary>
    /// Moves a complete file (a verified download) over path in one step, flushed to the disk first.
    /// On failure the source stays where it was and the exception is thrown.
    /// </summary>
    public static void Install(string source, string path, bool replace = true, bool durable = true)
    {
        if (durable)
        {
            using var fs = new FileStream(source, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            fs.Flush(flushToDisk: true);
        }
        File.Move(source, path, overwrite: replace);
    }

    /// <summary>
    /// Keeps a damaged file aside as "path.bad" (an older one of that name gives way), so the file can
    /// be written anew without losing what it held. False, with the reason, when it cannot be moved.
    /// </summary>
    public static bool Quarantine(string path, out string error)
    {
        try
        {
            File.Move(path, path + BadSuffix, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Keeps a copy of a file that was read only in part (the rest stays in use) as path + suffix,
    /// replacing an older copy. False, with the reason, when no copy could be made.
    /// </summary>
    public static bool KeepCopy(string path, string suffix, out string error)
    {
        try
        {
            File.Copy(path, path + suffix, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Deletes a file if it is there; a file that cannot be deleted is left.</summary>
    public static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
