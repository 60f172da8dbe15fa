using System.Xml;
using Parley.Core.ServerMessages;

namespace Parley.Core.App;

/// <summary>Results of searching users and channels, shown in the search list.</summary>
public sealed partial class MainApp
{
    private void OnSearchUser(FrameContext frame) => ShowSearchResults(frame, record =>
    {
        var uuid = XmlPayload.Child(record, "uuid");
        var login = XmlPayload.Child(record, "login");
        var tag = login.Length > 0 ? "@" + login : "#" + uuid;
        return new SearchElement(XmlPayload.Child(record, "name"), tag, uuid, UserPictureUrl(uuid), myItemType.user);
    });

    /// <summary>Channels have no picture.</summary>
    private void OnSearchChannel(FrameContext frame) => ShowSearchResults(frame, record =>
    {
        var id = XmlPayload.Child(record, "id");
        var pseudo = XmlPayload.Child(record, "pseudo");
        var tag = pseudo.Length > 0 ? "@" + pseudo : "#" + id;
        return new SearchElement(XmlPayload.Child(record, "name"), tag, id, "", myItemType.channel);
    });

    /// <summary>Parses before emptying the list, so a payload that does not parse keeps the previous results.</summary>
    private void ShowSearchResults(FrameContext frame, Func<XmlNode, SearchElement> element)
    {
        var records = LoadRecords(frame).Records;
        Page($"searchAllTable.innerHTML='';");
        foreach (XmlNode record in records)
        {
            var (name, tag, id, picture, type) = element(record);
            Page($"createSearchElement('{name}','{tag}','{id}','{picture}',0,{(int)type})");
        }
    }

    private readonly record struct SearchElement(string Name, string Tag, string Id, string Picture, myItemType Type);
}
