/*
 * Checks on real files that AtomicFile either replaces a file whole or leaves the old one as it
 * was. Put prepares the files, and Names lists what the folder holds afterwards, so a forgotten
 * temporary file fails the comparison. Quarantine, KeepCopy and Install are checked for which of
 * the two files remains.
 */
using System.Text;

namespace Client.Tests.Common;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test its own folder. It is only named here; Put or the write under
    /// test creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gc-atomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException
        // and is passed over.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string File_(string name) => Path.Combine(_dir, name);

    private void Put(string name, string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_(name), text);
    }

    /// <summary>
    /// Sorted because GetFiles promises no order. Subfolders are not listed.
    /// </summary>
    private string[] Names() => Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_write_replaces_the_file_whole_and_leaves_nothing_beside_it(bool existing, bool durable)
    {
        if (existing) Put("a.xml", "old");
        // Without the file its folder does not exist either: the write makes it.
        AtomicFile.Write(File_("a.xml"), s => s.Write("new"u8), durable: durable);
        Assert.Equal("new", File.ReadAllText(File_("a.xml")));
        Assert.Equal(["a.xml"], Names());
    }

    /// <summary>However the write fails, the old file is untouched and no temporary file stays.</summary>
    [Fact]
    public void A_failed_write_keeps_the_old_file()
    {
        Put("a.xml", "old");
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(File_("a.xml"), s =>
        {
            // Four bytes are written before the exception, so there is partial output to clean up.
            // The writer's own exception has to reach the caller.
            s.Write("half"u8);
            throw new InvalidOperationException("the writer broke off");
        }));
        Assert.Equal("old", File.ReadAllText(File_("a.xml")));
        Assert.Equal(["a.xml"], Names());

        // An existing file is kept when the caller does not replace: the write is refused.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(File_("a.xml"), Encoding.UTF8.GetBytes("new"), replace: false));
        Assert.Equal("old", File.ReadAllText(File_("a.xml")));
        Assert.Equal(["a.xml"], Names());

        // The temporary name taken by a folder: the write fails before anything is replaced.
        Directory.CreateDirectory(File_("a.xml.download"));
        // The target name plus this suffix is exactly the folder made above, so the temporary file
        // cannot be opened.
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(File_("a.xml"), [1], tempSuffix: ".download"));
        Assert.Equal("old", File.ReadAllText(File_("a.xml")));
    }

    [Fact]
    public void A_writer_that_opens_the_file_itself_gets_the_temporary_path()
    {
        Put("b.bundle", "old");
        string? seen = null;
        AtomicFile.WriteVia(File_("b.bundle"), tmp => { seen = tmp; File.WriteAllText(tmp, "new"); });
        // Without a suffix given, the temporary path is the target's plus ".tmp", in the same
        // folder.
        Assert.Equal(File_("b.bundle") + ".tmp", seen);
        Assert.Equal("new", File.ReadAllText(File_("b.bundle")));
        Assert.Equal(["b.bundle"], Names());
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_a_partly_read_one_copied()
    {
        Put("cfg.xml", "<root");
        Put("cfg.xml.bad", "older damage");
        // The older .bad file is overwritten: only the latest damage is kept.
        Assert.True(AtomicFile.Quarantine(File_("cfg.xml"), out var error), error);
        Assert.False(File.Exists(File_("cfg.xml")));
        Assert.Equal("<root", File.ReadAllText(File_("cfg.xml.bad")));
        // The file has been moved away by now, so a second call reports false and an error text
        // instead of throwing.
        Assert.False(AtomicFile.Quarantine(File_("cfg.xml"), out error));
        Assert.NotEqual("", error);

        Put("set.xml", "<root><item name=\"x\" value=\"?\"/></root>");
        Assert.True(AtomicFile.KeepCopy(File_("set.xml"), ".damaged", out _));
        // Unlike Quarantine, KeepCopy leaves the source in place, so both files can be read and
        // compared.
        Assert.Equal(File.ReadAllText(File_("set.xml")), File.ReadAllText(File_("set.xml.damaged")));
    }

    [Fact]
    public void A_complete_file_is_installed_over_the_old_one()
    {
        Put("f.bin", "old");
        Put("f.bin.download", "new");
        AtomicFile.Install(File_("f.bin.download"), File_("f.bin"));
        Assert.Equal("new", File.ReadAllText(File_("f.bin")));
        // The download is gone afterwards: Install moves it over the target and does not copy it.
        Assert.Equal(["f.bin"], Names());
    }
}
