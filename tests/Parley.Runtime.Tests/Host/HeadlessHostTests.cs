/*
 * Starts a whole headless runtime on a temporary directory and a hand-moved clock, then checks the
 * sign-in UI and the frame counter through host.Runtime. Each test passes Options to StartAsync
 * and steps frames itself. The host is disposed when the test method ends, before xUnit calls
 * Dispose and the directory is deleted under it.
 */
using System.Globalization;
using Parley.Core.App;
using Parley.Runtime.Host;
using Parley.Runtime.NativeUi;
using Parley.Runtime.Storage;

namespace Parley.Runtime.Tests.Host;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("parley-host-").FullName;
    private readonly ManualTime time = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task StartAsync_SavedLogin_PrefillsTheLoginFieldAndLeavesThePasswordEmpty()
    {
        var options = Options();
        // Written through a separate JsonPreferences before the host starts, so the host can learn
        // the login only from the file.
        new JsonPreferences(options.Directories.PreferencesFile, _ => { }).SetString("login", "ann@example.org");

        await using var host = await HeadlessHost.StartAsync(options);

        Assert.Equal("ann@example.org", host.Runtime.NativeUi.InputLogin.Text);
        Assert.Equal("", host.Runtime.NativeUi.InputPassw.Text);
        Assert.True(host.Runtime.NativeUi.LoginPanel.Visible);
    }

    [Fact]
    public async Task SignInButton_InvalidLogin_MarksTheLoginFieldUntilTheDelayHasPassed()
    {
        await using var host = await HeadlessHost.StartAsync(Options());
        var ui = host.Runtime.NativeUi;
        ui.InputLogin.Type("short");

        ui.SignInButton.Press();
        host.StepFrames();
        Assert.Equal(new Parley.Core.Platform.Tint(1, 0, 0, 1), ui.InputLogin.FrameTint);

        // The clock stood still during the first StepFrames, so the red tint could not lapse
        // early. Advancing alone changes no widget; the frames after it let the due work run.
        time.Advance(TimeSpan.FromMilliseconds(300));
        host.StepFrames();
        Assert.Equal(TextField.NormalTint, ui.InputLogin.FrameTint);
    }

    [Fact]
    public async Task RunUntil_ConditionNeverHolds_ThrowsWithinItsFrameBound()
    {
        await using var host = await HeadlessHost.StartAsync(Options());

        var error = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, "never", maxFrames: 5));

        Assert.Contains("never", error.Message, StringComparison.Ordinal);
        Assert.Equal(5, host.Runtime.FrameCount);
    }

    /// <summary>
    /// The bus path lies in the fresh root, where the tests create no socket, so the desktop's own
    /// secret service is not reached.
    /// </summary>
    private RuntimeOptions Options() => new(
        new MainAppSettings("ws://127.0.0.1:1/ws", "http://127.0.0.1:1/", "abcd1234", "127.0.0.1", "http://127.0.0.1:1", "push-app"),
        "pass phrase",
        CultureInfo.InvariantCulture,
        RuntimeDirectories.Under(root),
        "1.0")
    {
        Time = time,
        SecretServiceBus = $"unix:path={Path.Combine(root, "no-bus")}",
    };
}
