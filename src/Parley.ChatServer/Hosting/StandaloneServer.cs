namespace Parley.ChatServer.Hosting;

/// <summary>
/// The standalone server's command line: --help prints the settings and exits; otherwise the server
/// runs until stopped. A start that fails for a reason the operator can mend (a damaged file, a bad
/// setting) ends with one line saying what to do, not a stack trace.
/// </summary>
internal static class StandaloneServer
{
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            await output.WriteAsync(SettingsHelp.Text());
            return 0;
        }

        try
        {
            var builder = WebApplication.CreateBuilder(args);
            var options = ChatServerOptions.FromConfiguration(builder.Configuration);
            options.ConsoleLog = true;
            await using var host = await ChatServerHost.StartAsync(builder, options, CancellationToken.None);
            await host.WaitForShutdownAsync();
            return 0;
        }
        catch (ChatServerStartException e)
        {
            await error.WriteLineAsync($"chat server: {e.Message}");
            return 1;
        }
        catch (InvalidOperationException e) when (e.InnerException is FormatException or InvalidCastException)
        {
            await error.WriteLineAsync($"chat server: a setting is not valid: {e.Message} (see --help)");
            return 1;
        }
    }
}
