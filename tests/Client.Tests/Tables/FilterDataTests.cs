/*
 * Exercises FilterData, which checks role names, masks words in chat and keeps a pick-up filter
 * for each role, and RoleFolder, which turns a role name into the folder of that filter. The
 * constructor sends the host's writes into the temporary data folder, writes the two word tables
 * and loads them. FilterData holds one role's list and file path at a time, so LoadItemFilter has
 * to run before the list is changed or saved. The tests read the files back to see what reached
 * the disk.
 */
using Client.Data;
using Client.Platform;
using Client.Tests.Resource;

namespace Client.Tests.Tables;

public sealed class FilterDataTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();
    private readonly string _writeRoot;

    public FilterDataTests()
    {
        _writeRoot = Path.Combine(_data.Root, "write");
        // Relative paths are standardized and put under _writeRoot, so the role files land inside
        // the temporary folder.
        DataHostParts.Install().WritePath = rel => _writeRoot + "/" + DataHost.Standardize(rel);
        _data.WriteTables(
            ("name_filter", "<root><w name=\"GM\"/><w name=\"admin\"/></root>"),
            ("chat_filter", "<root><w name=\"bad\"/><w/><w name=\"ugly word\"/><w name=\"a*\"/></root>"));
        FilterData.Instance.LoadFromFile();
    }

    public void Dispose()
    {
        // The redirect points into the folder of _data, so it is taken away before that folder is
        // disposed.
        DataHostParts.Install().WritePath = null;
        _data.Dispose();
    }

    private static FilterData F => FilterData.Instance;

    /// <summary>
    /// The arguments are name, max, min, and both limits are inclusive: "ab" and "abcd" pass for 2
    /// to 4. Length counts characters, not UTF-8 bytes, of which the Chinese name has six. An empty
    /// name is refused even with min 0. A filter word blocks only the same whole name in the same
    /// case.
    /// </summary>
    [Theory]
    [InlineData("ab", 4, 2, true)]
    [InlineData("abcd", 4, 2, true)]
    [InlineData("a", 4, 2, false)]
    [InlineData("abcde", 4, 2, false)]
    [InlineData("", 20, 0, false)]
    [InlineData(null, 20, 0, false)]
    [InlineData("GM", 20, 2, false)]
    [InlineData("gm", 20, 2, true)]
    [InlineData("GMaster", 20, 2, true)]
    [InlineData("名字", 4, 2, true)]
    public void NamesAreCheckedForLengthAndWholeFilterWords(string? name, int max, int min, bool valid) =>
        Assert.Equal(valid, F.IsValidName(name, max, min));

    /// <summary>
    /// The match is exact in case and covers the whole text, unlike WordsFilteror, which finds
    /// words inside a sentence.
    /// </summary>
    [Theory]
    [InlineData("bad", true)]
    [InlineData("so bad", false)]
    [InlineData("Bad", false)]
    [InlineData("ugly word", true)]
    public void WrongfulWordsMustBeTheWholeText(string text, bool wrongful) => Assert.Equal(wrongful, F.HaveWrongfulWords(text));

    /// <summary>
    /// A word becomes a single "*" whatever its length, so the nine characters of "ugly word" leave
    /// one star.
    /// </summary>
    [Theory]
    [InlineData("bad and bad", "* and *")]
    [InlineData("an ugly word here", "an * here")]
    [InlineData("nothing to hide", "nothing to hide")]
    // Later words see what the earlier replacements left: "a*" now matches the "a" before an inserted "*".
    [InlineData("abad", "*")]
    public void ChatTextsHaveEachFilteredWordReplaced(string text, string expected) => Assert.Equal(expected, F.WordsFilteror(text));

    [Fact]
    public void EmptyFilterRowsAreDroppedAndLogged()
    {
        // The row without a name is gone and the other three keep their file order, which matters
        // because the words are applied one after another.
        Assert.Equal(["bad", "ugly word", "a*"], F.m_vecChatFilter);
        Assert.Contains(_data.LogLines, l => l.Contains("chat_filter.xml line") && l.Contains("empty word"));
    }

    /// <summary>
    /// An unsuitable character becomes "_" and four hex digits: 'A' is U+0041, so "Ann" gives
    /// "_0041nn". The underscore is escaped too, or a role called "a_0041" would share the folder
    /// of "aA". Windows device names such as "con" get their first letter escaped, while "com10" is
    /// not one and stays.
    /// </summary>
    [Theory]
    [InlineData("ann", "ann")]
    [InlineData("Ann", "_0041nn")]
    [InlineData("剑客", "剑客")]
    [InlineData("../x", "_002e_002e_002fx")]
    [InlineData("a\\b", "a_005cb")]
    [InlineData("a_0041", "a_005f0041")]
    [InlineData("con", "_0063on")]
    [InlineData("com0", "_0063om0")]
    [InlineData("lpt0", "_006cpt0")]
    [InlineData("com10", "com10")]
    [InlineData("", "_")]
    public void RoleNamesEncodeIntoSafeLowerCaseFolders(string name, string folder) => Assert.Equal(folder, RoleFolder.For(name));

    [Fact]
    public void RoleFoldersStayInsideConfigAndNeverShareOneByCase()
    {
        string[] names = ["Ann", "ann", "ANN", "..", "../..", "/etc", "a/b", "a\\b", "_0041nn", "nul", "Nul"];
        var folders = names.Select(RoleFolder.For).ToList();
        // Compared without case, because on some file systems "Ann" and "ann" are the same folder.
        // "_0041nn" is in the list since it is what "Ann" encodes to.
        Assert.Equal(names.Length, folders.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        var config = Path.GetFullPath(Path.Combine(_writeRoot, "config"));
        foreach (var n in names)
        {
            F.LoadItemFilter(n);
            var file = Path.GetFullPath(F.m_ItemFilter);
            // The file's grandparent must be config itself, so a name such as "../.." neither
            // climbs out nor nests deeper.
            Assert.Equal(config, Path.GetDirectoryName(Path.GetDirectoryName(file)));
            Assert.True(File.Exists(file));
        }
    }

    [Fact]
    public void PickUpFilterLoadsSavesAndBelongsToOneRoleAtATime()
    {
        var dir = Path.Combine(_writeRoot, "config", RoleFolder.For("Ann"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "item_filter.xml"),
            "<?xml version=\"1.0\"?><root><item name=\"1001\"/><item name=\"1001\"/><x name=\"2005\"/><item/></root>");

        F.LoadItemFilter("Ann");
        // Loading takes the rows as they are: duplicates stay, the element name does not matter,
        // and a missing name reads as 0.
        Assert.Equal([1001, 1001, 2005, 0], F.GetItemFilterVec());
        F.RemoveItemFilter(0);
        Assert.True(F.SaveItemFilter());
        var saved = File.ReadAllText(F.m_ItemFilter);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", saved);
        // Splitting gives one piece more than there are items. The former x row is now written as
        // an item, which makes three.
        Assert.Equal(3, saved.Split("<item ").Length - 1);

        // Removing takes out both copies of 1001, while adding 7 twice keeps one: [1001, 1001,
        // 2005] becomes [2005, 7].
        F.RemoveItemFilter(1001);
        F.AddItemFilter(7);
        F.AddItemFilter(7);
        Assert.Equal([2005, 7], F.GetItemFilterVec());
        Assert.True(F.CheckItemFilter(7));
        Assert.False(F.CheckItemFilter(1001));

        // A new role starts with its own, newly written, empty file.
        F.LoadItemFilter("Bob");
        Assert.Empty(F.GetItemFilterVec());
        // The first line is the XML declaration, so only the rest is compared.
        Assert.Equal("<root />", File.ReadAllText(F.m_ItemFilter).Split('\n', 2)[1].Trim());

        // Unsaved changes of Ann were not written; the saved three come back.
        F.LoadItemFilter("Ann");
        Assert.Equal([1001, 1001, 2005], F.GetItemFilterVec());
    }

    [Theory]
    [InlineData("<root><item name=\"1\">")]
    [InlineData("<other><item name=\"1\"/></other>")]
    [InlineData("")]
    public void ADamagedFilterFileIsKeptAsideAndTheRoleStartsEmpty(string content)
    {
        var dir = Path.Combine(_writeRoot, "config", "eve");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "item_filter.xml"), content);
        F.LoadItemFilter("eve");
        Assert.Empty(F.GetItemFilterVec());
        // The damaged text is kept unchanged beside the filter file, and saving works again
        // afterwards.
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, "item_filter.xml.bad")));
        Assert.Contains(_data.LogLines, l => l.Contains("Item filter") && l.Contains(".bad"));
        Assert.True(F.SaveItemFilter());
    }

    /// <summary>
    /// The constructor loads only the word tables, so there is no role file to write to and the
    /// call returns false.
    /// </summary>
    [Fact]
    public void SavingBeforeAnyRoleIsLoadedReportsFailure() => Assert.False(F.SaveItemFilter());
}
