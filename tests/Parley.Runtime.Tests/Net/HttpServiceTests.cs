/*
 * Sends real HTTP requests to a loopback server, or to a port expected to refuse them, and checks
 * the finished request object. HttpService gets the loop's main-thread queue, so the test thread
 * plays the main thread: RunUntilDone has to run frames until the completion is delivered.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Parley.Runtime.Host;
using Parley.Runtime.Net;
using Parley.Runtime.Tests.Host;

namespace Parley.Runtime.Tests.Net;

public sealed class HttpServiceTests
{
    private readonly List<string> log = [];
    private readonly FrameLoop loop;

    public HttpServiceTests() => loop = new FrameLoop(log.Add, new ManualTime());

    [Theory]
    [InlineData("/page", 200, "page body")]
    [InlineData("/missing", 404, "no such file")]
    public async Task Get_AnyStatus_CompletesOnTheMainThreadWithStatusAndBody(string path, int status, string body)
    {
        await using var server = await LoopbackWebServer.StartAsync(_ => Task.CompletedTask, app =>
        {
            app.MapGet("/page", () => "page body");
            app.MapGet("/missing", () => Results.Text("no such file", statusCode: 404));
        });
        // BaseUrl already ends with a slash, so the one that starts the path is removed to avoid a
        // double slash.
        using var request = new HttpService(loop.MainThread).Get(server.BaseUrl + path.TrimStart('/'));

        RunUntilDone(request);

        Assert.Equal(status, request.Status);
        Assert.Equal(body, System.Text.Encoding.UTF8.GetString(request.Body));
        // A 404 is still an answer: status and body are filled in and Error stays null. Only a
        // failed exchange sets Error, with status 0 and an empty body.
        Assert.Null(request.Error);
    }

    [Fact]
    public void Get_NoServer_CompletesWithErrorAndNoBody()
    {
        using var request = new HttpService(loop.MainThread).Get("http://127.0.0.1:1/page");

        RunUntilDone(request);

        Assert.Equal(0, request.Status);
        Assert.Empty(request.Body);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    private void RunUntilDone(Parley.Core.Platform.IHttpRequest request)
    {
        // Real time, because the loop's ManualTime is never advanced here and could not end the
        // wait.
        var waiting = Stopwatch.StartNew();
        while (!request.IsDone && waiting.Elapsed < TimeSpan.FromSeconds(30))
        {
            loop.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone);
    }
}
