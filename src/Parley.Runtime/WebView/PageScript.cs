using System.Text;
using Acornima.Ast;
using Jint;
using Jint.Native;
using Jint.Native.Function;
using Jint.Native.Json;
using Jint.Runtime.Interop;

namespace Parley.Runtime.WebView;

/// <summary>
/// One loaded page's script world: a Jint engine with the globals a page expects of a browser
/// (window, document, named elements, location, console, timers, btoa/atob) and the bridge
/// <c>native</c>. Scripts reach nothing of the host beyond these. Main thread only.
/// </summary>
internal sealed class PageScript : IPageInput
{
    private readonly Engine engine;
    private readonly NativeBridge bridge;
    private readonly PageTimers timers;
    private readonly Action<string> log;
    private readonly Func<string, Prepared<Script>?> prepared;

    /// <param name="scriptTimeout">The longest one script run may take; a page that loops without end is stopped.</param>
    /// <param name="prepared">The prepared form of a script's text, when one is ready.</param>
    public PageScript(
        PageModel page, ParsedPage parsed, Action<string> navigate, Action<string> log, TimeProvider time, TimeSpan scriptTimeout,
        Func<string, Prepared<Script>?> prepared)
    {
        this.log = log;
        this.prepared = prepared;
        Url = parsed.Url;
        PagePreparation.EnsureEngineSetUp();
        engine = new Engine(options =>
        {
            options.CatchClrExceptions().TimeoutInterval(scriptTimeout);
            // A page that recurses without end must not take the app down with it: it gets the browser's
            // "Maximum call stack size exceeded" when the thread's stack runs short. (A fixed depth limit
            // keeps a count per function on every call, a tenth of a plain call's time.)
            options.Constraints.StackOverflowGuard = true;
        });
        bridge = new NativeBridge(engine, page);
        timers = new PageTimers(time);

        var elements = parsed.Elements.ToDictionary(element => element.Id, StringComparer.Ordinal);
        foreach (var element in parsed.Elements)
        {
            engine.SetValue(element.Id, element);
        }

        engine.SetValue("window", engine.Global);
        engine.SetValue("document", new PageDocument(elements));
        engine.SetValue("location", new PageLocation(parsed.Url, navigate));
        engine.SetValue("console", Console());
        engine.SetValue("native", bridge.Script);
        AddFunction("setTimeout", args => SetTimer(args, repeat: false));
        AddFunction("setInterval", args => SetTimer(args, repeat: true));
        AddFunction("clearTimeout", ClearTimer);
        AddFunction("clearInterval", ClearTimer);
        AddFunction("btoa", args => Latin1Base64.Encode(Arg(args, 0).ToString()));
        AddFunction("atob", args => Latin1Base64.Decode(Arg(args, 0).ToString()));
    }

    public string Url { get; }

    /// <summary>Runs one of the page's own scripts; an error is logged and the next script still runs.</summary>
    public void RunPageScript(string source, string name)
    {
        try
        {
            if (prepared(source) is { } script)
            {
                engine.Execute(script);
            }
            else
            {
                engine.Execute(source, name);
            }
        }
        catch (Exception error)
        {
            log($"Page script {name} failed: {error.Message}");
        }
    }

    /// <summary>Evaluates a statement (a plain call by calling its function, see <see cref="SimpleCall"/>) and its promise jobs; returns the result as completion text. Throws on a script error.</summary>
    public string Evaluate(string script)
    {
        var result = SimpleCall.Read(script) is { } call && engine.GetValue(call.Function) is Function function
            ? engine.Call(function, call.Arguments)
            : engine.Evaluate(script);
        engine.Advanced.ProcessTasks();
        return ResultText(result);
    }

    public bool Invoke(string handler, string[] args) => Guard($"Page handler {handler}", () =>
    {
        var found = bridge.Invoke(handler, args);
        engine.Advanced.ProcessTasks();
        return found;
    });

    /// <summary>True when any timer ran.</summary>
    public bool RunDueTimers(Action afterEach) => timers.RunDue((callback, args) =>
    {
        Guard("Page timer", () =>
        {
            engine.Invoke(callback, args);
            engine.Advanced.ProcessTasks();
            return true;
        });
        afterEach();
    });

    private bool Guard(string what, Func<bool> run)
    {
        try
        {
            return run();
        }
        catch (Exception error)
        {
            log($"{what} failed: {error.Message}");
            return false;
        }
    }

    private string ResultText(JsValue value)
    {
        if (value.IsUndefined() || value.IsNull())
        {
            return "null";
        }

        if (value.IsBoolean())
        {
            return value.AsBoolean() ? "true" : "false";
        }

        if (value.IsString() || value.IsNumber())
        {
            return value.ToString();
        }

        var json = new JsonSerializer(engine).Serialize(value);
        return json.IsString() ? json.AsString() : "null";
    }

    private JsObject Console()
    {
        var console = new JsObject(engine);
        foreach (var level in new[] { "log", "info", "warn", "error", "debug" })
        {
            console.Set(level, Function(level, args =>
            {
                log($"Page console.{level}: {string.Join(' ', args.Select(arg => arg.ToString()))}");
                return JsValue.Undefined;
            }));
        }

        return console;
    }

    private void AddFunction(string name, Func<JsValue[], JsValue> body) => engine.SetValue(name, Function(name, body));

    private ClrFunction Function(string name, Func<JsValue[], JsValue> body) => HostObject.NewFunction(engine, name, body);

    private static JsValue Arg(JsValue[] args, int index) => index < args.Length ? args[index] : JsValue.Undefined;

    private JsValue SetTimer(JsValue[] args, bool repeat)
    {
        var delay = Arg(args, 1);
        return timers.Add(Arg(args, 0), args.Skip(2).ToArray(), delay.IsNumber() ? delay.AsNumber() : 0, repeat);
    }

    private JsValue ClearTimer(JsValue[] args)
    {
        if (Arg(args, 0).IsNumber())
        {
            timers.Remove((int)Arg(args, 0).AsNumber());
        }

        return JsValue.Undefined;
    }
}

/// <summary>The page's <c>document</c>: its elements by id.</summary>
internal sealed class PageDocument(IReadOnlyDictionary<string, PageElement> elements)
{
    public PageElement? GetElementById(string id) => elements.GetValueOrDefault(id);
}

/// <summary>The page's <c>location</c>; writing an address navigates.</summary>
internal sealed class PageLocation(string url, Action<string> navigate)
{
    public string Href
    {
        get => url;
        set => navigate(value ?? "");
    }

    public override string ToString() => url;
}

/// <summary>btoa and atob as a browser has them: base64 over characters 0 to 255.</summary>
internal static class Latin1Base64
{
    public static string Encode(string text)
    {
        if (text.Any(c => c > 0xFF))
        {
            throw new ArgumentException("btoa: the text has characters outside Latin-1");
        }

        return Convert.ToBase64String(Encoding.Latin1.GetBytes(text));
    }

    public static string Decode(string base64) => Encoding.Latin1.GetString(Convert.FromBase64String(base64));
}
