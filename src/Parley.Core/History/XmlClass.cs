using System.Text;
using System.Xml;
using Parley.Core.App;
using Parley.Core.Platform;

namespace Parley.Core.History;

/// <summary>
/// The signed-in account's history of direct conversations: one XML document in memory, saved
/// whole to one file per account after every change. Without a document (before the first
/// sign-in, after a file that would not load, or for a uuid unfit for a file name) every
/// operation completes and stores nothing. Main thread only.
/// </summary>
/// <remarks>
/// Layout: messenger / agent[@uuid] / record / (time, owner, data[@size], type). Saves go to a
/// temporary file beside the history file and are then moved over it, so the file on disk is
/// always a whole old or a whole new document.
/// </remarks>
public sealed class XmlClass(IEngine engine)
{
    private const string InitialDocument = "<?xml version='1.0' encoding='UTF-8'?><messenger></messenger>";
    private static readonly UTF8Encoding Utf8WithoutBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Full path of the open history file; empty while there is none.</summary>
    public string XML_MessengerPath { get; private set; } = "";

    /// <summary>The history in memory; it has no root element while there is no document.</summary>
    public XmlDocument XML_Messenger_Manager { get; private set; } = new();

    /// <summary>Opens the account's history file, creating it when there is none yet.</summary>
    public void XML_InitFile(string uuid)
    {
        XML_Messenger_Manager = new XmlDocument();
        XML_MessengerPath = "";
        if (!IsFitForFileName(uuid))
        {
            engine.Log("History not opened: the account id cannot be part of a file name.");
            return;
        }

        XML_MessengerPath = engine.PersistentDataPath + "\\" + uuid + ".xml";
        if (!File.Exists(XML_MessengerPath))
        {
            XML_Messenger_Manager = SafeXml.Parse(InitialDocument);
            SaveOuterXml();
            return;
        }

        try
        {
            XML_Messenger_Manager = SafeXml.Parse(File.ReadAllText(XML_MessengerPath));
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
        if (XML_Messenger_Manager.DocumentElement is not { } root)
        {
            return;
        }

        var agent = SelectConversation(msgToUserID);
        if (agent is null)
        {
            agent = XML_Messenger_Manager.CreateElement("agent");
            agent.SetAttribute("uuid", msgToUserID);
            root.AppendChild(agent);
        }

        var record = XML_Messenger_Manager.CreateElement("record");
        record.AppendChild(TextElement("time", cTime));
        record.AppendChild(TextElement("owner", ownerID));
        var data = TextElement("data", p_data);
        data.SetAttribute("size", _size);
        record.AppendChild(data);
        record.AppendChild(TextElement("type", p_type));
        agent.AppendChild(record);
        SaveOuterXml();
    }

    /// <summary>Removes the conversation with <paramref name="id"/>, if there is one, and saves.</summary>
    public void XML_MesengerDeleteChat(string id)
    {
        if (SelectConversation(id) is not { } agent)
        {
            return;
        }

        agent.ParentNode!.RemoveChild(agent);
        SaveReplacing(XML_Messenger_Manager.Save);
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

    private static bool IsFitForFileName(string uuid) =>
        uuid.Length > 0 && !uuid.Contains('/') && !uuid.Contains('\0') && !uuid.Contains("..", StringComparison.Ordinal);

    private XmlElement TextElement(string name, string text)
    {
        var element = XML_Messenger_Manager.CreateElement(name);
        element.InnerText = text;
        return element;
    }

    private void SaveOuterXml() =>
        SaveReplacing(file => file.Write(Utf8WithoutBom.GetBytes(XML_Messenger_Manager.OuterXml)));

    /// <summary>
    /// Writes through <paramref name="write"/> to a temporary file beside the history file, flushes it
    /// to the disk and only then moves it over the history file.
    /// </summary>
    private void SaveReplacing(Action<Stream> write)
    {
        if (XML_MessengerPath.Length == 0)
        {
            return;
        }

        var temporary = XML_MessengerPath + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(file);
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
