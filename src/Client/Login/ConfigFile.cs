using System.Text;
using System.Xml;
using Client.Data;
using Client.Platform;

namespace Client.Login;

/// <summary>
/// Reading and writing the small login and per-role XML files: a "root" element whose children are
/// the rows. Writes go through a temporary file, so a failed write keeps the old file; a file that
/// cannot be read is kept aside as ".bad" before it is replaced, so nothing the player had is lost
/// without a trace.
/// </summary>
internal static class ConfigFile
{
    private static readonly XmlWriterSettings WriteSettings = new()
    {
        Encoding = new UTF8Encoding(true),
        Indent = true,
        CloseOutput = false,
    };

    /// <summary>
    /// The root of the file at <paramref name="path"/>; null when the file is absent. A file that is
    /// present but unreadable is moved to "path.bad" (logged) and also reads as null.
    /// </summary>
    public static XMLNode? Open(string path)
    {
        if (!File.Exists(path)) return null;
        var root = XMLReader.OpenXmlDocFromFileStream(path);
        if (root != null) return root;
        if (AtomicFile.Quarantine(path, out var error))
            DataHost.WriteLog(string.Format("{0}: cannot be read; kept aside as .bad and written anew", path));
        else
            DataHost.WriteLog(string.Format("{0}: cannot be read and cannot be kept aside: {1}", path, error));
        return null;
    }

    /// <summary>Writes root/item rows, one per attribute list; false (logged) when the file cannot be written.</summary>
    public static bool Write(string path, IEnumerable<(string Name, string Value)[]> rows)
    {
        try
        {
            AtomicFile.Write(path, fs =>
            {
                using var w = XmlWriter.Create(fs, WriteSettings);
                w.WriteStartDocument();
                w.WriteStartElement("root");
                foreach (var row in rows)
                {
                    w.WriteStartElement("item");
                    foreach (var (name, value) in row) w.WriteAttributeString(name, value);
                    w.WriteEndElement();
                }
                w.WriteEndElement();
                w.WriteEndDocument();
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException or ArgumentException)
        {
            DataHost.WriteLog(string.Format("{0}: cannot be written: {1}", path, e.Message));
            return false;
        }
    }
}
