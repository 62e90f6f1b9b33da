using Client.Data;
using Client.Platform;

namespace Client.Login;

/// <summary>
/// The web links of config/links.xml ("passport", "pay", "data"): a child of "root" per key whose
/// "value" is the address. Only http and https addresses are opened: the file is outside input and
/// anything else (a file path, a program, a custom scheme) must never reach the system's opener.
/// </summary>
public static class LinksFile
{
    public const string FileName = "config/links.xml";

    /// <summary>Opens an address in the system browser (the process's <see cref="IAppShell"/>), false when no browser could be started.</summary>
    public static bool OpenUrl(string url) => AppShell.Current.OpenUrl(url);

    /// <summary>The address of the key; "" when the file, the element or the attribute is missing.</summary>
    public static string Get(string key)
    {
        var root = XMLReader.OpenXmlDocFromStreaming(FileName);
        var node = root?.Child(key);
        return node == null ? "" : XMLReader.ReadString(node, "value", "");
    }

    /// <summary>Opens the link of the key when it is a well-formed http or https address; false otherwise.</summary>
    public static bool Open(string key) => Open(key, out _);

    /// <summary>
    /// As <see cref="Open(string)"/>; <paramref name="unopened"/> is the address when it is a web
    /// address that no browser could be started for (the player can still type it in).
    /// </summary>
    public static bool Open(string key, out string? unopened)
    {
        unopened = null;
        var url = Get(key);
        if (url.Length == 0) return false;
        if (!IsWebAddress(url))
        {
            DataHost.WriteLog(string.Format("Link '{0}' of {1} is not an http or https address; not opened", key, FileName));
            return false;
        }
        if (OpenUrl(url)) return true;
        unopened = url;
        return false;
    }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
