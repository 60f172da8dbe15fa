using System.Globalization;
using System.Text.RegularExpressions;
using Parley.Core.History;
using Parley.Core.Tests.Fakes;

namespace Parley.Core.Tests.Fuzz;

/// <summary>
/// Hostile server frames and page commands through the whole app with the fakes. Every step must
/// stay inside the dispatch, every page call must run in the script engine without running code
/// that came in a value, and the history file must always load back with every stored record.
/// PARLEY_FUZZ_STEPS sets the number of steps (10^6 for a long run), PARLEY_FUZZ_SEED the seed.
/// </summary>
public sealed partial class ClientFuzzTests
{
    private const int DefaultSteps = 3_000;
    private const int StepsPerApp = 400;

    // Failures of the input, which a handler may meet and abandon (a value that does not parse, a
    // payload that is no XML, a page value holding the field separator, a link token that is no
    // UTF-8); any other is a fault of ours.
    private static readonly HashSet<string> InputFailures = ["FormatException", "XmlException", "ArgumentException", "DecoderFallbackException"];

    [Fact]
    public void HostileFramesAndPageCommands_StayInsideTheDispatchAndKeepHistoryWhole()
    {
        var steps = Setting("PARLEY_FUZZ_STEPS", DefaultSteps);
        var seed = Setting("PARLEY_FUZZ_SEED", Environment.TickCount);
        var input = new HostileInput(seed);
        for (var done = 0; done < steps; done += StepsPerApp)
        {
            using var test = new TestApp();
            var run = new Run(test, input, $"seed {seed}");
            run.SignIn();
            for (var step = done; step < Math.Min(steps, done + StepsPerApp); step++)
            {
                run.Step(step);
            }

            run.CheckHistory("end");
        }
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    [GeneratedRegex(@"abandoned: (\w+):")]
    private static partial Regex Abandoned();

    private sealed class Run(TestApp test, HostileInput input, string seed)
    {
        private readonly PageSandbox sandbox = new();
        private int evaluated;
        private string last = "";

        public void SignIn()
        {
            test.Connected();
            Act("sign-in", () => test.Receive("HELLO", "GET_USER▬OK▬me▬Me▬0▬0"));
            test.Page.RaisePageFinished();
            CheckPageCalls();
        }

        public void Step(int step)
        {
            switch (input.Next(10))
            {
                case < 6:
                    var frame = input.ServerFrame();
                    Act(frame, () => test.Receive(frame));
                    break;
                case < 8:
                    var command = input.PageCommand();
                    Act(command, () => test.Page.RaiseMessage(command));
                    break;
                case 8:
                    Act("delayed calls and jobs", () =>
                    {
                        test.Engine.Advance(TimeSpan.FromSeconds(1));
                        foreach (var request in test.Http.Requests.Where(r => !r.IsDone))
                        {
                            request.Finish();
                        }

                        test.Engine.StepFrame();
                    });
                    break;
                default:
                    Act("page finished", () => test.Page.RaisePageFinished(input.Chance(0.8) ? 200 : 0));
                    break;
            }

            for (var answers = 0; answers < 300 && test.Page.PendingCompletions > 0 && input.Chance(0.97); answers++)
            {
                var result = input.PageResult();
                Act($"completion {result} after {last}", () => test.Page.Complete(result));
            }

            Act("end of frame", test.App.OnAfterFrameUpdates);
            if (step % 25 == 0)
            {
                CheckHistory($"step {step}");
            }
        }

        /// <summary>The file on disk loads back holding exactly the document in memory.</summary>
        public void CheckHistory(string when)
        {
            var history = test.App.XmlClass;
            if (history.XML_MessengerPath.Length == 0 || history.XML_Messenger_Manager.DocumentElement is not { } memory)
            {
                return;
            }

            var reloaded = new XmlClass(test.Engine);
            reloaded.XML_InitFile(Path.GetFileNameWithoutExtension(history.XML_MessengerPath)[(Path.GetFileName(test.Engine.PersistentDataPath).Length + 1)..]);
            Assert.True(reloaded.XML_Messenger_Manager.DocumentElement is not null, $"{seed}, {when}: the history file does not load");
            Assert.True(memory.OuterXml == reloaded.XML_Messenger_Manager.DocumentElement!.OuterXml, $"{seed}, {when}: the history file lost records");
        }

        private void Act(string what, Action action)
        {
            last = what;
            var exception = Record.Exception(action);
            Assert.True(exception is null, $"{seed}: escaped the dispatch on {Show(what)}: {exception}");
            CheckLog(what);
            CheckPageCalls();
        }

        private void CheckLog(string what)
        {
            foreach (var line in test.Engine.Logs)
            {
                if (Abandoned().Match(line) is { Success: true } match)
                {
                    Assert.True(InputFailures.Contains(match.Groups[1].Value), $"{seed}: {Show(what)} failed inside: {line}");
                }
            }

            test.Engine.Logs.Clear();
        }

        private void CheckPageCalls()
        {
            var calls = test.Page.Evaluated;
            for (; evaluated < calls.Count; evaluated++)
            {
                var script = calls[evaluated];
                var injected = Record.Exception(() => Assert.False(sandbox.RanInjectedCode(script), "injected code ran"));
                Assert.True(injected is null, $"{seed}: page call after {Show(last)} is unsafe: {Show(script)}: {injected?.Message}");
            }

            if (calls.Count > 10_000)
            {
                calls.Clear();
                evaluated = 0;
            }
        }

        private static string Show(string text) => text.Length > 400 ? text[..400] + $"… ({text.Length} characters)" : text;
    }
}
