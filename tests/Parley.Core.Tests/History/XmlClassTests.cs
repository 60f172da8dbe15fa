/*
 * Checks the history store against real files in a temporary directory. A test opens an account's
 * file, changes the history, then reads the file back, through a second XmlClass or a plain
 * XmlDocument, so that it sees what was saved and not what is in memory. An account must be opened
 * before records are written; the tests for unloadable files and unfit ids pin down that later
 * calls then do nothing.
 */
using System.Text;
using System.Xml;
using Parley.Core.History;
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.History;

public sealed class XmlClassTests : IDisposable
{
    private readonly FakeEngine engine = new();
    private readonly DirectoryInfo directory = Directory.CreateTempSubdirectory("parley-history-");
    private readonly XmlClass history;

    /// <summary>
    /// Made only of letters a file name may hold, so its length alone makes it unfit.
    /// </summary>
    private const string LongUuid =
        "uuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuu" +
        "uuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuu" +
        "uuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuuu";

    public XmlClassTests()
    {
        // Only a path prefix: the directory "data" is not created here.
        engine.PersistentDataPath = Path.Combine(directory.FullName, "data");
        history = new XmlClass(engine);
    }

    public void Dispose() => directory.Delete(recursive: true);

    private string FileOf(string uuid) => engine.PersistentDataPath + "\\" + uuid + ".xml";

    /// <summary>
    /// Sorted because GetFiles promises no order. Listing every file also exposes a leftover
    /// temporary one.
    /// </summary>
    private string[] FilesInDirectory() => [.. directory.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal)];

    [Fact]
    public void XML_InitFile_FirstSignIn_CreatesFileWithEmptyRootBesideDataDirectory()
    {
        history.XML_InitFile("u1");

        Assert.Equal(FileOf("u1"), history.XML_MessengerPath);
        Assert.Equal(["data\\u1.xml"], FilesInDirectory());
        var bytes = File.ReadAllBytes(FileOf("u1"));
        // 0xEF is the first byte of a UTF-8 byte order mark, which must not be written.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-8\"?><messenger></messenger>", Encoding.UTF8.GetString(bytes));
        // Unix file modes cannot be read on Windows. Elsewhere only the owner may read and write
        // the file.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FileOf("u1")));
        }
    }

    [Fact]
    public void XML_MessengerWrite_AppendsRecordsInLayoutOrder()
    {
        history.XML_InitFile("me");

        // The quote and brackets would upset a lookup that pasted the id into an XPath expression.
        // The third write must find this conversation again after "carl" came between.
        history.XML_MessengerWrite("b'o[b]", "b'o[b]", "hi", "0", "2026-03-14 10:00", "");
        history.XML_MessengerWrite("carl", "me", "media/x.jpg", "1", "t2", "300;200");
        history.XML_MessengerWrite("b'o[b]", "me", "yo <&>", "0", "t3", "");

        Assert.Equal(
            "<messenger>" +
            "<agent uuid=\"b'o[b]\">" +
            "<record><time>2026-03-14 10:00</time><owner>b'o[b]</owner><data size=\"\">hi</data><type>0</type></record>" +
            "<record><time>t3</time><owner>me</owner><data size=\"\">yo &lt;&amp;&gt;</data><type>0</type></record>" +
            "</agent>" +
            "<agent uuid=\"carl\"><record><time>t2</time><owner>me</owner><data size=\"300;200\">media/x.jpg</data><type>1</type></record></agent>" +
            "</messenger>",
            SafeReload(FileOf("me")).DocumentElement!.OuterXml);
    }

    [Fact]
    public void XML_InitFile_ExistingFile_LoadsItBackAndAnotherAccountSwitches()
    {
        history.XML_InitFile("me");
        history.XML_MessengerWrite("bob", "bob", "hi", "0", "t", "");

        var again = new XmlClass(engine);
        again.XML_InitFile("me");
        Assert.Equal("hi", again.SelectConversation("bob")!.SelectSingleNode("record/data")!.InnerText);

        // Opening another account replaces the document in memory, while the first account's file
        // stays, hence two files.
        again.XML_InitFile("other");
        Assert.Null(again.SelectConversation("bob"));
        Assert.Equal(2, FilesInDirectory().Length);
    }

    [Fact]
    public void XML_MesengerDeleteChat_MissingConversation_LeavesFileUntouched()
    {
        history.XML_InitFile("me");
        history.XML_MessengerWrite("bob", "bob", "hi", "0", "t", "");
        // An old timestamp makes any rewrite visible, even one with identical content.
        File.SetLastWriteTimeUtc(FileOf("me"), new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        history.XML_MesengerDeleteChat("nobody");

        Assert.Equal(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(FileOf("me")));
    }

    [Fact]
    public void XML_MesengerDeleteChat_Existing_RewritesIndentedAndLoadsBackTheSame()
    {
        history.XML_InitFile("me");
        history.XML_MessengerWrite("bob", "bob", "hi", "0", "t", "");
        history.XML_MessengerWrite("carl", "carl", "yo", "0", "t", "");

        history.XML_MesengerDeleteChat("bob");

        // A line break shows the indented form, as a newly created file has none.
        Assert.Contains("\n", File.ReadAllText(FileOf("me")), StringComparison.Ordinal);
        var reloaded = new XmlClass(engine);
        reloaded.XML_InitFile("me");
        // Equal markup means the indentation did not come back as content.
        Assert.Equal(history.XML_Messenger_Manager.DocumentElement!.OuterXml, reloaded.XML_Messenger_Manager.DocumentElement!.OuterXml);
        Assert.Null(reloaded.SelectConversation("bob"));
        Assert.Equal(["data\\me.xml"], FilesInDirectory());
    }

    [Fact]
    public void XML_InitFile_TruncatedFile_NoDocumentAndFileKeepsItsBytes()
    {
        var broken = "<?xml version='1.0' encoding='UTF-8'?><messenger><agent uuid=\"bob\"><rec";
        File.WriteAllText(FileOf("me"), broken);

        history.XML_InitFile("me");
        // After a failed load there is no document, so neither the write nor the deletion may
        // touch the file; its damaged bytes may still be worth recovering.
        history.XML_MessengerWrite("bob", "bob", "hi", "0", "t", "");
        history.XML_MesengerDeleteChat("bob");

        Assert.Null(history.XML_Messenger_Manager.DocumentElement);
        Assert.Null(history.SelectConversation("bob"));
        Assert.Equal(broken, File.ReadAllText(FileOf("me")));
        Assert.StartsWith("History file could not be loaded", engine.Logs[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void XML_InitFile_AfterFailedLoad_StartsFreshForNextAccount()
    {
        // The failed load must not carry over: the next account gets a working document.
        File.WriteAllText(FileOf("me"), "not xml");
        history.XML_InitFile("me");

        history.XML_InitFile("other");
        history.XML_MessengerWrite("bob", "bob", "hi", "0", "t", "");

        Assert.NotNull(history.SelectConversation("bob"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a\0b")]
    [InlineData(LongUuid)]
    public void XML_InitFile_UuidUnfitForFileName_OpensNoFile(string uuid)
    {
        // A valid account is opened first to show that a refused id also closes it: the path
        // becomes empty and "bob" is no longer found.
        history.XML_InitFile("me");
        history.XML_MessengerWrite("bob", "bob", "hi", "0", "t", "");

        history.XML_InitFile(uuid);
        history.XML_MessengerWrite("bob", "bob", "hi", "0", "t", "");

        Assert.Equal("", history.XML_MessengerPath);
        Assert.Null(history.SelectConversation("bob"));
        Assert.Equal(["data\\me.xml"], FilesInDirectory());
        Assert.Equal("History not opened: the account id cannot be part of a file name.", engine.Logs[^1]);
    }

    [Fact]
    public void Save_FailingWrite_KeepsOldFileAndRecordInMemory()
    {
        history.XML_InitFile("me");
        history.XML_MessengerWrite("bob", "bob", "first", "0", "t", "");
        var before = File.ReadAllText(FileOf("me"));
        // A directory under the temporary name makes the save fail before the real file is
        // touched.
        Directory.CreateDirectory(FileOf("me") + ".tmp");

        var failure = Record.Exception(() => history.XML_MessengerWrite("bob", "bob", "second", "0", "t", ""));

        // Which of the two exceptions is thrown depends on the platform.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());

        Assert.Equal(before, File.ReadAllText(FileOf("me")));
        // The record stays in memory although its save failed, so the next successful save writes
        // it too: first, second and third make 3.
        Assert.Equal(2, history.SelectConversation("bob")!.ChildNodes.Count);
        Directory.Delete(FileOf("me") + ".tmp");
        history.XML_MessengerWrite("bob", "bob", "third", "0", "t", "");
        Assert.Equal(3, SafeReload(FileOf("me")).DocumentElement!.FirstChild!.ChildNodes.Count);
    }

    /// <summary>
    /// Each text is at risk in XML: U+0001 is not a legal character, a parser turns a raw CR LF
    /// into LF, and text of only whitespace can be lost as indentation.
    /// </summary>
    [Theory]
    [InlineData("bell \u0001 and nul-free \u001f")]
    [InlineData("line\r\nbreaks\rand\u2028separators\u2029")]
    [InlineData("   ")]
    [InlineData("\n\t")]
    [InlineData("]]> <!-- <?pi?> &amp; \"q\" 'a'")]
    [InlineData("emoji \ud83d\ude00 text")]
    public void Save_HostileText_ReloadsExactlyInBothForms(string text)
    {
        history.XML_InitFile("me");
        // The text fills every field, including the conversation id and the size attribute, where
        // a parser would turn raw tabs and line breaks into spaces.
        history.XML_MessengerWrite(text, text, text, text, text, text);

        Assert.Equal((text, text, text, text), ReloadedFields(text));

        // Adding and deleting another conversation forces the indented rewrite, the second of the
        // two forms.
        history.XML_MessengerWrite("carl", "carl", "x", "0", "t", "");
        history.XML_MesengerDeleteChat("carl");

        Assert.Equal((text, text, text, text), ReloadedFields(text));
    }

    [Fact]
    public void Save_LoneSurrogate_StoredAsReplacementAndLaterSavesSucceed()
    {
        history.XML_InitFile("me");

        // The escape takes four hex digits, so the text is "a", a lone surrogate and "b". UTF-8
        // cannot encode the surrogate, and U+FFFD takes its place.
        history.XML_MessengerWrite("bob", "bob", "a\ud800b", "0", "t", "");
        history.XML_MessengerWrite("bob", "bob", "next", "0", "t", "");

        Assert.Equal("a\ufffdbnext", ReloadedData("bob"));
    }

    [Fact]
    public void AppendRecord_WritesNothingUntilSavePendingThenOnce()
    {
        history.XML_InitFile("me");
        var empty = File.ReadAllText(FileOf("me"));

        Assert.True(history.AppendRecord("bob", "bob", "one", "0", "t", ""));
        Assert.True(history.AppendRecord("bob", "bob", "two", "0", "t", ""));
        Assert.Equal(empty, File.ReadAllText(FileOf("me")));

        history.SavePending();
        Assert.Equal("onetwo", ReloadedData("bob"));
        // With the time set back, the second SavePending must leave it alone, since nothing is
        // pending any more.
        File.SetLastWriteTimeUtc(FileOf("me"), new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        history.SavePending();
        Assert.Equal(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(FileOf("me")));
    }

    [Fact]
    public void XML_InitFile_FileWithBom_Loads()
    {
        // UTF8Encoding(true) puts a byte order mark at the start of the file.
        File.WriteAllText(FileOf("me"), "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<messenger>\n  <agent uuid=\"bob\" />\n</messenger>", new UTF8Encoding(true));

        history.XML_InitFile("me");

        Assert.NotNull(history.SelectConversation("bob"));
    }

    /// <summary>The record texts of a conversation after loading the file as the app does.</summary>
    private string ReloadedData(string uuid)
    {
        var reloaded = new XmlClass(engine);
        reloaded.XML_InitFile("me");
        // The cast throws if a node other than an element, such as whitespace, was loaded among
        // the records.
        var records = reloaded.SelectConversation(uuid)!.ChildNodes.Cast<XmlElement>().ToList();
        return string.Concat(records.Select(r => r["data"]!.InnerText));
    }

    /// <summary>
    /// Reads the first record only, from the file of account "me".
    /// </summary>
    private (string Time, string Owner, string Data, string Size) ReloadedFields(string uuid)
    {
        var reloaded = new XmlClass(engine);
        reloaded.XML_InitFile("me");
        var record = (XmlElement)reloaded.SelectConversation(uuid)!.FirstChild!;
        return (record["time"]!.InnerText, record["owner"]!.InnerText, record["data"]!.InnerText, record["data"]!.GetAttribute("size"));
    }

    /// <summary>
    /// Loads with a plain XmlDocument, so the check does not depend on the loading code under test;
    /// it suits only files whose characters are legal XML.
    /// </summary>
    private static XmlDocument SafeReload(string path)
    {
        var document = new XmlDocument();
        document.LoadXml(File.ReadAllText(path));
        return document;
    }
}
