using System.Net;
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.Crash;

/// <summary>
/// The process the crash test kills: the app signed in as "me" in the given directory, receiving
/// without end live messages and bursts of lost messages from "u1", answering a few page calls a
/// frame. After each frame it prints "stored N": the conversation then holds N records, all saved.
/// Message i always has the text <see cref="Text"/>(i), so a later run goes on where the file ends.
/// </summary>
public static class HistoryCrashChild
{
    public const string Command = "history-crash-child";
    public const string Partner = "u1";
    private const int CompletionsPerFrame = 5;

    public static string Text(int index) => $"m{index} '\"<&> \u2028 😀";

    public static int Main(string[] args)
    {
        if (args is not [Command, var directory])
        {
            Console.Error.WriteLine($"Usage: {Command} DIRECTORY");
            return 2;
        }

        var test = new TestApp(dataDirectory: new DirectoryInfo(directory));
        test.Connected();
        test.Receive("HELLO", "GET_USER▬OK▬me▬Me▬0▬0");
        var random = new Random();
        while (true)
        {
            var next = Stored(test);
            if (test.Page.PendingCompletions == 0)
            {
                test.Receive(random.Next(2) == 0 ? Live(next) : Lost(next, random.Next(1, 40)));
            }

            for (var i = 0; i < CompletionsPerFrame && test.Page.PendingCompletions > 0; i++)
            {
                test.Page.Complete("true");
            }

            test.App.OnAfterFrameUpdates();
            Console.Out.WriteLine($"stored {Stored(test)}");
            Console.Out.Flush();
        }
    }

    private static int Stored(TestApp test) => test.App.XmlClass.SelectConversation(Partner)?.ChildNodes.Count ?? 0;

    private static string Live(int index) => $"MESSAGE_GET▬{Partner}▬{Text(index)}▬Partner▬0▬14.03.2026 15:00▬{Partner}▬;";

    private static string Lost(int first, int count) =>
        "GET_LOST_MESSAGE▬<dat>" + string.Concat(Enumerable.Range(first, count).Select(index =>
            $"<rec><owner>{Partner}</owner><message>{WebUtility.HtmlEncode(Text(index))}</message><type>0</type>" +
            $"<time>14.03.2026 15:00</time><size>;</size><owner_name>Partner</owner_name><login>p</login></rec>")) + "</dat>";
}
