/*
 * Runs the standalone server's entry point in-process and checks its exit code, standard output
 * and error text. Each test goes through RunAsync, which hands the server two string writers in
 * place of the console. The damaged-secrets cases plant a file in a temporary directory that
 * belongs to one test instance and is deleted by Dispose.
 */
using Parley.ChatServer.Hosting;

namespace Parley.ChatServer.Tests.Hosting;

public sealed class StandaloneServerTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("parley-standalone-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public async Task Run_Help_PrintsEverySettingAndExitsWithoutTakingTheNextArgument()
    {
        // Help has to act as a bare switch: "--urls" directly after it must not be swallowed as
        // its value.
        var (code, output, error) = await RunAsync("--help", "--urls", "http://127.0.0.1:1");

        Assert.Equal(0, code);
        Assert.Empty(error);
        foreach (var setting in typeof(ChatServerOptions).GetProperties().Where(p => p.Name is not (nameof(ChatServerOptions.Urls) or nameof(ChatServerOptions.ConsoleLog))))
        {
            Assert.Contains($"ChatServer:{setting.Name} (default: ", output, StringComparison.Ordinal);
        }

        Assert.Contains("ChatServer:MaxOutgoingBytes (default: 16777216)", output, StringComparison.Ordinal);
        Assert.Contains("ChatServer:SignInTimeout (default: 00:00:30)", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off mid-string, valid JSON holding no object, and a
    /// number where text belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Session\": \"abcd")]
    [InlineData("null")]
    [InlineData("{\"Session\": 12}")]
    public async Task Run_DamagedSecretsFile_StopsWithOneLineNamingTheFile(string content)
    {
        var file = Path.Combine(directory, ServerSecrets.FileName);
        await File.WriteAllTextAsync(file, content);

        var (code, output, error) = await RunAsync($"--ChatServer:DataDirectory={directory}", "--urls", "http://127.0.0.1:0");

        Assert.Equal(1, code);
        // Dropping empty entries keeps the trailing newline from counting as a second line.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line, StringComparison.Ordinal);
        Assert.Contains("delete it", line, StringComparison.Ordinal);
        // Stack trace frames begin with " at ", so this shows that no exception dump reached
        // either writer.
        Assert.DoesNotContain(" at ", output + error, StringComparison.Ordinal);
        // The server must leave the damaged file as it found it; deleting it is left to the
        // operator.
        Assert.Equal(content, await File.ReadAllTextAsync(file));
    }

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // A server that starts up instead of stopping would never return here, so the limit turns
        // a hang into a TimeoutException.
        var code = await StandaloneServer.RunAsync(args, output, error).WaitAsync(TimeSpan.FromSeconds(30));
        return (code, output.ToString(), error.ToString());
    }
}
