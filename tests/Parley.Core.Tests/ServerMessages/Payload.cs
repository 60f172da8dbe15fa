using System.Security;

namespace Parley.Core.Tests.ServerMessages;

/// <summary>Builds the list payloads of server frames: "&lt;dat&gt;&lt;rec&gt;…&lt;/rec&gt;&lt;/dat&gt;" with escaped values.</summary>
public static class Payload
{
    public static string Dat(params string[] records) => "<dat>" + string.Concat(records) + "</dat>";

    public static string Rec(params (string Name, string Value)[] children) =>
        "<rec>" + string.Concat(children.Select(c => $"<{c.Name}>{SecurityElement.Escape(c.Value)}</{c.Name}>")) + "</rec>";
}
