using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Parley.Core.History;
using Parley.Runtime.Host;
using Parley.Runtime.Storage;

namespace Parley.Benchmarks;

/// <summary>
/// Storing one message into a history of <see cref="Records"/> records (the whole file rewritten,
/// flushed to the disk and moved into place), against writing a file of the same size once with a
/// flush: <c>dd … conv=fsync</c> as the anchor, and the same write done in process.
/// </summary>
[MemoryDiagnoser]
public class HistoryWriteBenchmarks
{
    private const string Partner = "5b1e0c7a-0000-4000-8000-000000000042";

    private string directory = "";
    private XmlClass history = null!;
    private int fileBytes;
    private byte[] sameSize = [];

    [Params(10_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        directory = Directory.CreateTempSubdirectory("parley-bench-history-").FullName;
        var loop = new FrameLoop(_ => { }, TimeProvider.System);
        var engine = new Engine(loop, new EngineLog(null, null), new DevicePermissions("/dev", _ => { }),
            new EngineInfo("1.0.0", "", Path.Combine(directory, "files"), "ws://127.0.0.1:1/ws"));
        history = new XmlClass(engine);
        history.XML_InitFile("me");
        for (var i = 0; i < Records; i++)
        {
            var partner = "5b1e0c7a-0000-4000-8000-" + (i % 50).ToString("D12", CultureInfo.InvariantCulture);
            history.AppendRecord(partner, partner, $"Message {i}: see you at the station at seven, bring the tickets", "0", "14.03.2026 15:09", "");
        }

        history.SavePending();
        fileBytes = (int)new FileInfo(history.XML_MessengerPath).Length;
        sameSize = new byte[fileBytes];
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(directory, recursive: true);

    [Benchmark(Baseline = true)]
    public void DdWithFsync()
    {
        using var dd = Process.Start(new ProcessStartInfo("dd",
            ["if=/dev/zero", $"of={Path.Combine(directory, "dd.out")}", $"bs={fileBytes}", "count=1", "conv=fsync", "status=none"])
        {
            UseShellExecute = false,
        })!;
        dd.WaitForExit();
    }

    [Benchmark]
    public void SameSizeWriteWithFlush()
    {
        using var file = new FileStream(Path.Combine(directory, "same-size.out"), FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
        file.Write(sameSize);
        file.Flush(flushToDisk: true);
    }

    /// <summary>One stored message; it is taken out of the document again (in memory only) so the history keeps its size.</summary>
    [Benchmark]
    public void StoreOneMessage()
    {
        history.XML_MessengerWrite(Partner, Partner, "One more message that arrived just now", "0", "14.03.2026 15:10", "");
        var conversation = history.SelectConversation(Partner)!;
        conversation.ParentNode!.RemoveChild(conversation);
    }
}
