using System.Text;
using System.Xml;
using Parley.Core.Files;
using Parley.Core.Platform;

namespace Parley.Core.History;

/// <summary>
/// The signed-in account's history of direct conversations: one XML document in memory, saved
/// whole to one file per account after every change. Without a document (before the first
/// sign-in, after a file that would not load, or for a uuid unfit for a file name) every
/// operation completes and stores nothing. Main thread only.
/// </summary>
/// <remarks>
/// Layout: messenger / agent[@uuid] / record / (time, owner, data[@size], type). Saves stream the
/// document to a temporary file beside the history file, flush it to the disk and then move it over
/// the history file, so the file on disk is always a whole old or a whole new document. A burst of
/// records is appended with <see cref="AppendRecord"/> and saved once by <see cref="SavePending"/>.
/// </remarks>
public sealed class XmlClass(IEngine engine)
{
    private const string InitialDocument = "<?xml version='1.0' encoding='UTF-8'?><messenger></messenger>";
    private const int MaxFileNameBytes = 255;

    // Characters XML 1.0 cannot hold (a control character in a message) are written as character
    // references and read back as such, so every stored record loads again.
    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        CheckCharacters = false,
    };

    private static readonly XmlWriterSettings CompactWriter = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
        CheckCharacters = false,
        NewLineHandling = NewLineHandling.Entitize,
    };

    private static readonly XmlWriterSettings IndentedWriter = new()
    {
        Encoding = CompactWriter.Encoding,
        CheckCharacters = false,
        NewLineHandling = NewLineHandling.Entitize,
        Indent = true,
    };

    private bool savePending;

    /// <summary>Full path of the open history file; empty while there is none.</summary>
    public string XML_MessengerPath { get; private set; } = "";

    /// <summary>The history in memory; it has no root element while there is no document.</summary>
    public XmlDocument XML_Messenger_Manager { get; private set; } = new();

    /// <summary>Opens the account's history file, creating it when there is none yet.</summary>
    public void XML_InitFile(string uuid)
    {
        XML_Messenger_Manager = new XmlDocument();
        XML_MessengerPath = "";
        savePending = false;
        var path = engine.PersistentDataPath + "\\" + uuid + ".xml";
        if (!IsFitForFileName(uuid, path))
        {
            engine.Log("History not opened: the account id cannot be part of a file name.");
            return;
        }

        XML_MessengerPath = path;
        if (!File.Exists(XML_MessengerPath))
        {
            XML_Messenger_Manager = Parse(new StringReader(InitialDocument));
            try
            {
                Save(CompactWriter);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The sign-in goes on; the document is written with the next save that succeeds.
                engine.Log($"History file could not be created: {e.Message}");
            }

            return;
        }

        try
        {
            using var text = new StreamReader(XML_MessengerPath, detectEncodingFromByteOrderMarks: true);
            XML_Messenger_Manager = Parse(text);
        }
        catch (Exception e)
        {
            // The file keeps its bytes; nothing is written to it while there is no document.
            XML_Messenger_Manager = new XmlDocument();
            engine.Log($"History file could not be loaded: {e.Message}");
        }
    }

    /// <summary>Appends one record to the conversation with <paramref name="msgToUserID"/> and saves.</summary>
    /// <exception cref="IOException">The file could not be written; the record stays in memory.</exception>
    public void XML_MessengerWrite(string msgToUserID, string ownerID, string p_data, string p_type, string cTime, string _size)
    {
        if (AppendRecord(msgToUserID, ownerID, p_data, p_type, cTime, _size))
        {
            SavePending();
        }
    }

    /// <summary>
    /// Appends one record as <see cref="XML_MessengerWrite"/> does, leaving the save to the next
    /// <see cref="SavePending"/> or write. False when there is no document to append to.
    /// </summary>
    public bool AppendRecord(string msgToUserID, string ownerID, string p_data, string p_type, string cTime, string _size)
    {
        if (XML_Messenger_Manager.DocumentElement is not { } root)
        {
            return false;
        }

        var agent = SelectConversation(msgToUserID);
        if (agent is null)
        {
            agent = XML_Messenger_Manager.CreateElement("agent");
            agent.SetAttribute("uuid", Writable(msgToUserID));
            root.AppendChild(agent);
        }

        var record = XML_Messenger_Manager.CreateElement("record");
        record.AppendChild(TextElement("time", cTime));
        record.AppendChild(TextElement("owner", ownerID));
        var data = TextElement("data", p_data);
        data.SetAttribute("size", Writable(_size));
        record.AppendChild(data);
        record.AppendChild(TextElement("type", p_type));
        agent.AppendChild(record);
        savePending = true;
        return true;
    }

    /// <summary>Saves the records appended since the last save, if any.</summary>
    /// <exception cref="IOException">The file could not be written; the records stay in memory for the next save.</exception>
    public void SavePending()
    {
        if (!savePending)
        {
            return;
        }

        savePending = false;
        Save(CompactWriter);
    }

    /// <summary>Removes the conversation with <paramref name="id"/>, if there is one, and saves.</summary>
    public void XML_MesengerDeleteChat(string id)
    {
        if (SelectConversation(id) is not { } agent)
        {
            return;
        }

        agent.ParentNode!.RemoveChild(agent);
        savePending = false;
        Save(IndentedWriter);
    }

    /// <summary>The first conversation whose uuid equals <paramref name="uuid"/>, compared as a value.</summary>
    public XmlElement? SelectConversation(string uuid)
    {
        if (XML_Messenger_Manager.DocumentElement is not { } root)
        {
            return null;
        }

        foreach (XmlNode child in root.ChildNodes)
        {
            if (child is XmlElement { Name: "agent" } agent && agent.GetAttribute("uuid") == uuid)
            {
                return agent;
            }
        }

        return null;
    }

    /// <summary>A uuid that keeps the file in its directory and whose name the file system can hold.</summary>
    private static bool IsFitForFileName(string uuid, string path) =>
        uuid.Length > 0 && !uuid.Contains('/') && !uuid.Contains('\0') && !uuid.Contains("..", StringComparison.Ordinal)
        && Encoding.UTF8.GetByteCount(Path.GetFileName(path)) <= MaxFileNameBytes;

    /// <summary>
    /// Loads keeping white space, so that a message of only spaces or line breaks comes back whole,
    /// then drops the white space between elements, which carries no meaning.
    /// </summary>
    private static XmlDocument Parse(TextReader text)
    {
        var document = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
        using (var reader = XmlReader.Create(text, ReaderSettings))
        {
            document.Load(reader);
        }

        DropLayoutWhitespace(document);
        return document;
    }

    private static void DropLayoutWhitespace(XmlNode node)
    {
        var children = node.ChildNodes.Cast<XmlNode>().ToList();
        if (!children.OfType<XmlElement>().Any())
        {
            return;
        }

        foreach (var child in children)
        {
            if (child is XmlWhitespace or XmlSignificantWhitespace)
            {
                node.RemoveChild(child);
            }
            else if (child is XmlElement)
            {
                DropLayoutWhitespace(child);
            }
        }
    }

    /// <summary>A lone surrogate cannot be written as UTF-8; it becomes U+FFFD so that every later save still succeeds.</summary>
    private static string Writable(string text) =>
        text.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF') ? Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)) : text;

    private XmlElement TextElement(string name, string text)
    {
        var element = XML_Messenger_Manager.CreateElement(name);
        element.InnerText = Writable(text);
        return element;
    }

    /// <summary>
    /// Streams the document to a temporary file beside the history file, flushes it to the disk and
    /// only then moves it over the history file.
    /// </summary>
    private void Save(XmlWriterSettings form)
    {
        if (XML_MessengerPath.Length == 0)
        {
            return;
        }

        var temporary = XML_MessengerPath + ".tmp";
        try
        {
            using (var file = PrivateFiles.Create(temporary))
            {
                using (var writer = XmlWriter.Create(file, form))
                {
                    XML_Messenger_Manager.Save(writer);
                }

                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, XML_MessengerPath, overwrite: true);
        }
        catch
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }

            throw;
        }
    }
}
