/*
 * Starts this test assembly as a child process that keeps storing messages, kills it, then loads
 * the history it left, again and again over one directory. The child's "stored N" lines set the
 * least number of records the file must hold. `RunAndKillAsync` returns that number only after the
 * child has exited, and `Reloaded` then reads the file in the test's own process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Xml;
using Parley.Core.History;
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.Crash;

/// <summary>The app storing a stream of messages is killed with SIGKILL at random moments; the history survives each time.</summary>
public sealed class HistoryCrashTests : IDisposable
{
    private const int Kills = 20;
    /// <summary>
    /// Shared by all the kills of a test: each child goes on from the file the one before it left.
    /// </summary>
    private readonly DirectoryInfo directory = Directory.CreateTempSubdirectory("parley-crash-");

    public void Dispose() => directory.Delete(recursive: true);

    [Fact]
    public async Task Kill_AtRandomMoments_FileLoadsWithEveryRecordStoredBeforeTheKill()
    {
        var random = new Random();
        var grown = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            var reported = await RunAndKillAsync(TimeSpan.FromMilliseconds(random.Next(0, 400)));

            var records = Reloaded();
            // More records than reported is fine, since the kill can fall between saving a frame
            // and printing its line; fewer means a stored record was lost.
            Assert.True(records.Count >= reported, $"kill {kill + 1}: {records.Count} records on disk, {reported} were stored");
            for (var i = 0; i < records.Count; i++)
            {
                // The text depends on the index, so a gap, a duplicate or a swapped pair fails
                // here even when the count is right.
                Assert.Equal(HistoryCrashChild.Text(i), records[i]);
            }

            // Also guards records that an earlier child saved but did not live to report.
            Assert.True(records.Count >= grown, $"kill {kill + 1}: the file lost records it held before");
            grown = records.Count;
        }

        Assert.True(grown > 0, "no record was ever stored");
    }

    /// <summary>Starts the child, lets it store for a while after its first report, kills it; the highest count it reported.</summary>
    private async Task<int> RunAndKillAsync(TimeSpan after)
    {
        var start = new ProcessStartInfo(DotnetHost(), [typeof(HistoryCrashChild).Assembly.Location, HistoryCrashChild.Command, directory.FullName])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        var reported = 0;
        var firstReport = new TaskCompletionSource();
        // Reading runs alongside the child, because a full output pipe would block it; the loop
        // ends when the pipe closes.
        var reading = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                reported = Math.Max(reported, int.Parse(line["stored ".Length..], CultureInfo.InvariantCulture));
                firstReport.TrySetResult();
            }
        });
        var errors = child.StandardError.ReadToEndAsync();
        // Ends at the first report, an early exit or 60 seconds; only the first lets the test go
        // on. The random delay starts after it, so start-up time does not use it up.
        var started = await Task.WhenAny(firstReport.Task, child.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(firstReport.Task.IsCompleted, $"the child did not start storing: {(child.HasExited ? await errors : "timed out")}");
        await Task.Delay(after);
        child.Kill();
        await child.WaitForExitAsync();
        // Lines printed before the kill may still be in the pipe; returning without this wait
        // could give too low a count.
        await reading;
        return reported;
    }

    private List<string> Reloaded()
    {
        var engine = new FakeEngine { PersistentDataPath = Path.Combine(directory.FullName, "data") };
        var history = new XmlClass(engine);
        history.XML_InitFile("me");
        Assert.True(history.XML_Messenger_Manager.DocumentElement is not null, $"the history file does not load: {string.Join("; ", engine.Logs)}");
        // No conversation yet counts as no records, which passes only if the child reported 0.
        return history.SelectConversation(HistoryCrashChild.Partner)?.ChildNodes.Cast<XmlElement>().Select(r => r["data"]!.InnerText).ToList() ?? [];
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
