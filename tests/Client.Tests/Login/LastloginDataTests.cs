/*
 * Exercises saving and loading the last login through LastloginData, against a real file in a
 * temporary data folder. Each test gets a fresh LoginFiles, which points the data layer at that
 * folder, so Save and Load take no path and the tests look at the same file through File_. Some
 * tests save and then parse the XML, others put a hand-written file in place and check which
 * fields Load fills. Dispose removes the folder, so a test that changes the file's mode or flags
 * has to undo that first.
 */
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

        // ServerName starts with a marker because Load must leave it alone: the file has no
        // attribute for it, so a reset to an empty text would show here.
        var back = new LastloginData { ServerName = "kept" };
        Assert.True(back.Load());
        Assert.Equal(("127.0.0.1", (ushort)7001, "player", 1, 12), (back.ServerIp, back.ServerPort, back.AccountName, back.SaveAccount, back.ServerId));
        Assert.Equal("kept", back.ServerName); // not in the file
    }

    [Fact]
    public void APasswordFoundInTheFileIsNotTakenAndTheNextSaveDropsIt()
    {
        _files.Put(File_, "<root><item name=\"last_login_server\" ip=\"1.2.3.4\" port=\"80\" account_name=\"a\" account_password=\"hunter2\" "
            + "save_account=\"1\" id=\"3\"/></root>");
        var d = new LastloginData();
        Assert.True(d.Load());
        // Reflection goes over the public fields, so a field added later that took up the password
        // would fail this too.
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
        // Load answers false in all four cases, yet by then it has written a new file from the
        // fields, which is why the address can be read back from disk just below.
        Assert.False(d.Load());
        Assert.Equal("10.0.0.1", d.ServerIp);
        Assert.Equal("10.0.0.1", (string)XDocument.Load(File_).Root!.Elements().Single().Attribute("ip")!);
        // A file that could not be read is kept beside the new one.
        Assert.Equal(content is not null && content != "<root/>", File.Exists(File_ + ".bad"));
    }

    [SkippableFact]
    public void AFileThatCannotBeWrittenIsStillRead()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix test");
        _files.Put(File_, "<root><item name=\"last_login_server\" ip=\"1.2.3.4\" port=\"80\" account_name=\"a\" save_account=\"1\" id=\"3\"/></root>");
#pragma warning disable CA1416 // Unix only: skipped above on Windows
        // Takes write permission from everyone, so that Load meets a file it can read but not
        // replace.
        File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The mode does not stop root; the immutable flag does, where the file system has it.
        bool immutable = CanWrite(File_) && Run("chattr", "+i " + File_);
        try
        {
            // Checked again after the flag was tried: if the file is still writable, the test has
            // no ground to stand on and is skipped rather than passed.
            Skip.If(CanWrite(File_), "this user can write any file here");
            var d = new LastloginData();
            Assert.True(d.Load());
            Assert.Equal(("1.2.3.4", (ushort)80, "a", 3), (d.ServerIp, d.ServerPort, d.AccountName, d.ServerId));
        }
        finally
        {
            // The flag comes off before the mode is restored, since an immutable file refuses a
            // mode change and could not be deleted by Dispose either.
            if (immutable) Run("chattr", "-i " + File_);
            File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
#pragma warning restore CA1416
    }

    private static bool CanWrite(string path)
    {
        // Probes by opening for write without writing; FileMode.Open neither creates nor
        // truncates, so the content stays as it was.
        try { using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool Run(string tool, string args)
    {
        // A tool that is not installed makes Start throw Win32Exception, which counts as a plain
        // false like a non-zero exit code.
        try
        {
            using var p = System.Diagnostics.Process.Start(
                new System.Diagnostics.ProcessStartInfo(tool, args) { RedirectStandardError = true, UseShellExecute = false });
            // Bounded far above a loaded machine's start of a small tool: one that finishes after a
            // shorter bound would leave the flag set with no one to take it off.
            if (p == null || !p.WaitForExit(120_000)) return false;
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void MissingAndBadNumbersReadAsZero()
    {
        // Port 70000 is above the ushort maximum of 65535 and "x" is no number, so both read as 0.
        // The absent id also overwrites the 9 set beforehand with 0, and the absent account name
        // gives an empty text. The row is accepted although its element is called row and has no
        // name attribute.
        _files.Put(File_, "<root><row ip=\"h\" port=\"70000\" save_account=\"x\"/></root>");
        var d = new LastloginData { ServerId = 9 };
        Assert.True(d.Load());
        Assert.Equal(("h", (ushort)0, 0, 0, ""), (d.ServerIp, d.ServerPort, d.SaveAccount, d.ServerId, d.AccountName));
    }
}
