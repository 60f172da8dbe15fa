using Jint;

namespace Parley.Core.Tests.Fuzz;

/// <summary>
/// Runs page calls in the real script engine against a page that answers every name: any function,
/// element or property the call reaches is a stand-in that accepts anything. Only the engine's own
/// globals and <c>__pwn</c> are real, so a call that runs code smuggled in through a value calls
/// <c>__pwn</c> and is caught.
/// </summary>
public sealed class PageSandbox
{
    private const string Setup = """
        var __pwned = false;
        function __pwn() { __pwned = true; }
        var __any = new Proxy(function () {}, {
            get: function (target, key) {
                if (key === Symbol.toPrimitive) { return function () { return ''; }; }
                return __any;
            },
            set: function () { return true; },
            apply: function () { return __any; },
            construct: function () { return __any; }
        });
        var __page = new Proxy({}, {
            has: function (target, key) { return typeof key === 'string' && !(key in globalThis); },
            get: function (target, key) { return key === Symbol.unscopables ? undefined : __any; },
            set: function () { return true; }
        });
        """;

    private readonly Engine engine = new(options => options.TimeoutInterval(TimeSpan.FromSeconds(5)).LimitRecursion(200));

    public PageSandbox() => engine.Execute(Setup);

    /// <summary>Runs one page call; throws when it does not parse or fails, and reports whether injected code ran.</summary>
    public bool RanInjectedCode(string script)
    {
        engine.Execute("with (__page) {\n" + script + "\n}");
        return engine.Evaluate("__pwned").AsBoolean();
    }
}
