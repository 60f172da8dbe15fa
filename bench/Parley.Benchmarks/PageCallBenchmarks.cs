using BenchmarkDotNet.Attributes;
using Parley.Core.App;
using Parley.Core.PageCalls;
using Parley.Runtime.WebView;

namespace Parley.Benchmarks;

/// <summary>
/// Page calls of the contact-list shape evaluated in the real page, each with a completion, run by
/// the frame pump as the app runs them: one batch is a contact list of <see cref="BatchSize"/> entries.
/// </summary>
[MemoryDiagnoser]
public class PageCallBenchmarks
{
    private const int BatchSize = 200;

    private PageRuntime runtime = null!;
    private PageView view = null!;
    private PageCall[] calls = [];
    private int completed;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new PageRuntime(new NoHttp(), _ => { }, TimeProvider.System);
        view = runtime.Create();
        view.LoadHtml(File.ReadAllText(FindPage()), "http://127.0.0.1/resources/html/mobile.html");
        runtime.Pump();
        if (!view.Page.IsLoaded)
        {
            throw new InvalidOperationException("The page did not load");
        }

        calls = Enumerable.Range(0, BatchSize)
            .Select(i => PageCall.Of($"createContactListItem('{"User " + i}','@{"user" + i}', '{"5b1e0c7a-0000-4000-8000-" + i.ToString("D12", System.Globalization.CultureInfo.InvariantCulture)}', '{"http://127.0.0.1/media/u/userImage.jpg?_=638000000000000000&session=abcd1234"}', {0}, {0}, {false});"))
            .ToArray();
    }

    [Benchmark(OperationsPerInvoke = BatchSize)]
    public int CreateContactListItemWithCompletion()
    {
        completed = 0;
        view.Evaluate(PageCall.Of($"contactTable.innerHTML = '';"));
        foreach (var call in calls)
        {
            view.Evaluate(call, _ => completed++);
        }

        while (completed < BatchSize)
        {
            runtime.Pump();
        }

        return view.Page.Contacts.Rows.Count;
    }

    internal static string FindPage()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            // The joined page travels with the chat server into every output that references it.
            var page = Path.Combine(directory.FullName, "wwwroot", "resources", "html", "mobile.html");
            if (File.Exists(page))
            {
                return page;
            }
        }

        throw new FileNotFoundException("mobile.html not found above " + AppContext.BaseDirectory);
    }
}
