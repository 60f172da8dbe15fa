/*
 * Runs LostMessagesAtSignIn directly when its command is the first argument, parsing the rest as
 * integer counts; other arguments go to BenchmarkDotNet's switcher.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Parley.Benchmarks;

public static class BenchmarkProgram
{
    public static async Task Main(string[] args)
    {
        if (args is [LostMessagesAtSignIn.Command, .. var counts])
        {
            await LostMessagesAtSignIn.RunAsync(counts.Select(count => int.Parse(count, CultureInfo.InvariantCulture)));
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
    }
}
