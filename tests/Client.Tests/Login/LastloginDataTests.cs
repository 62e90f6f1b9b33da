using System.Xml.Linq;
using Client.Login;

namespace Client.Tests.Login;

public class LastloginDataTests : ClientTest, IDisposable
{
    private readonly LoginFiles _files = new();

    public void Dispose() => _files.Dispose();

    private string File_ => _files.Data("config/lastlogin.xml");

    [Fact]
    public void SavedFieldsReadBackAndThePasswordAttributeIsAlwaysEmpty()
    {
        var d = new LastloginData { ServerIp = "127.0.0.1", ServerPort = 7001, AccountName = "player", SaveAccount = 1, ServerId = 12, ServerName = "East" };
        Assert.True(d.Save());
        var row = XDocument.Load(File_).Root!.Elements().Single();
        Assert.Equal(["name", "ip", "port", "account_name", "account_password", "save_account", "id"], row.Attributes().Select(a => a.Name.LocalName));
        Assert.Equal("", (string)row.Attribute("account_password")!);
        Assert.Equal("last_login_server", (string)row.Attribute("name")!);

        var back = new LastloginData { ServerName = "kept" };
        Assert.True(back.Load());
        Assert.Equal(("127.0.0.1", (ushort)7001, "player", 1, 12), (back.ServerIp, back.ServerPort, back.AccountName, back.SaveAccount, back.ServerId));
        Assert.Equal("kept", back.ServerName); // not in the file
    }

    [Fact]
    public void APasswordFoundInTheFileIsNotTakenAndTheNextSaveDropsIt()
    {
        _files.Put(File_, "<root><item name=\"last_login_server\" ip=\"1.2.3.4\" port=\"80\" account_name=\"a\" account_password=\"hunter2\" save_account=\"1\" id=\"3\"/></root>");
        var d = new LastloginData();
        Assert.True(d.Load());
        Assert.DoesNotContain(typeof(LastloginData).GetFields(), f => f.GetValue(d) is string s && s.Contains("hunter2"));
        d.Save();
        Assert.DoesNotContain("hunter2", File.ReadAllText(File_));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("<root/>")]
    [InlineData("<root><item ip=")]
    [InlineData("<other><item ip=\"9.9.9.9\"/></other>")]
    public void AMissingEmptyOrDamagedFileIsWrittenAnewFromTheFields(string? content)
    {
        if (content != null) _files.Put(File_, content);
        var d = new LastloginData { ServerIp = "10.0.0.1", ServerId = 4 };
        Assert.False(d.Load());
        Assert.Equal("10.0.0.1", d.ServerIp);
        Assert.Equal("10.0.0.1", (string)XDocument.Load(File_).Root!.Elements().Single().Attribute("ip")!);
        // A file that could not be read is kept beside the new one.
        Assert.Equal(content is not null && content != "<root/>", File.Exists(File_ + ".bad"));
    }

    [Fact]
    public void MissingAndBadNumbersReadAsZero()
    {
        _files.Put(File_, "<root><row ip=\"h\" port=\"70000\" save_account=\"x\"/></root>");
        var d = new LastloginData { ServerId = 9 };
        Assert.True(d.Load());
        Assert.Equal(("h", (ushort)0, 0, 0, ""), (d.ServerIp, d.ServerPort, d.SaveAccount, d.ServerId, d.AccountName));
    }
}
