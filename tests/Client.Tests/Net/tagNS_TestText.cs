/*
 * A packet record mixing text with one-byte and four-byte enumerations.
 */
namespace Client.Tests.Net;

public class tagNS_TestText : tagNetCmd
{
    public string Text = "";
    public ByteKind Kind;
    public IntKind Big;
}
