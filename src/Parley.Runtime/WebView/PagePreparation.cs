using System.Runtime.CompilerServices;
using Acornima.Ast;
using Jint;
using Parley.Core.Platform;

namespace Parley.Runtime.WebView;

/// <summary>
/// Gets a page ready before it is loaded: fetches it, then off the main thread parses it, prepares its
/// inline scripts and runs them once in a scratch engine with views of its own, so that the code a load
/// runs is already compiled and the scripts' syntax trees wait, by their text, for the load to reuse.
/// Nothing of it reaches the page the user sees. Main thread only, but for the work it hands to the pool.
/// </summary>
internal sealed class PagePreparation(IHttp http, TimeProvider time, TimeSpan scriptTimeout)
{
    private static readonly IReadOnlyDictionary<string, Prepared<Script>> None = new Dictionary<string, Prepared<Script>>();
    private static readonly Lazy<bool> EngineSetUp = new(SetUpEngine);

    private IHttpRequest? request;
    private string url = "";
    private volatile IReadOnlyDictionary<string, Prepared<Script>> scripts = None;

    /// <summary>
    /// Does, once per process, Jint's static set-up, among it a table of every system time zone
    /// (<see cref="EngineZoneList"/>): ahead on the pool once the user starts typing the sign-in
    /// (<see cref="Start"/>), else when the first engine is made. A caller that finds it running waits.
    /// </summary>
    public static void EnsureEngineSetUp() => _ = EngineSetUp.Value;

    private static bool SetUpEngine()
    {
        // The local time zone is looked up before and after: while the table of all zones is read, the
        // runtime holds the lock that the first look-up of the local zone takes, and the main thread would wait.
        _ = DateTime.Now;
        EngineZoneList.NamedByIds(() => RuntimeHelpers.RunClassConstructor(typeof(Engine).TypeHandle));
        _ = DateTime.Now;
        return true;
    }

    /// <summary>The prepared form of a script with exactly this text, if the prepared page had it.</summary>
    public Prepared<Script>? Find(string source) => scripts.TryGetValue(source, out var script) ? script : null;

    public void Start(string address)
    {
        if (!EngineSetUp.IsValueCreated)
        {
            _ = Task.Run(EnsureEngineSetUp);
        }

        request?.Dispose();
        url = address;
        request = PageLoad.Resolve("", address) is null ? null : http.Get(address);
    }

    /// <summary>Once per frame: a fetched page goes to the pool to be prepared.</summary>
    public void Poll()
    {
        if (request is not { IsDone: true } done)
        {
            return;
        }

        request = null;
        using (done)
        {
            if (HttpStatus.IsSuccess(done.Status))
            {
                var html = System.Text.Encoding.UTF8.GetString(done.Body);
                var address = url;
                _ = Task.Run(() => Prepare(html, address));
            }
        }
    }

    private void Prepare(string html, string address)
    {
        try
        {
            var parsed = PageLoad.ParseInline(html, address);
            var prepared = new Dictionary<string, Prepared<Script>>(StringComparer.Ordinal);
            foreach (var source in parsed.Scripts)
            {
                prepared.TryAdd(source.Text, Engine.PrepareScript(source.Text, source.Name));
            }

            scripts = prepared;
            var scratch = new PageScript(new PageModel(), parsed, _ => { }, _ => { }, time, scriptTimeout, Find);
            foreach (var source in parsed.Scripts)
            {
                scratch.RunPageScript(source.Text, source.Name);
            }

            // The scratch run's garbage is given back to the system while the user is still typing.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // Only a head start is lost: the load itself parses and reports what is wrong with the page.
            scripts = None;
        }
    }
}
