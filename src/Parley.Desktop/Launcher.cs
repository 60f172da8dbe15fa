using System.Runtime.InteropServices;
using Parley.ChatServer;
using Parley.Core.App;
using Parley.Desktop.Configuration;
using Parley.Desktop.Diagnostics;
using Parley.Desktop.Panels;
using Parley.Desktop.Server;
using Parley.Desktop.Shell;
using Parley.Desktop.Window;
using Parley.Runtime.Host;
using Parley.Runtime.Media;
using Parley.Runtime.Shell;
using Parley.Runtime.Storage;

namespace Parley.Desktop;

/// <summary>
/// Starts Parley: reads the settings, opens the window, starts the embedded chat server (when no
/// server is configured) and builds the app on a pool thread meanwhile, runs the window, and shuts all down in
/// reverse. Every window call stays on the thread that entered <see cref="RunAsync"/>: nothing
/// is awaited between opening and closing the window except tasks that are already complete.
/// </summary>
internal static class Launcher
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (DesktopSettings.AsksForHelp(args))
        {
            Console.WriteLine(DesktopSettings.HelpText());
            return 0;
        }
        if (args.Contains(DesktopEntry.Option))
        {
            return InstallDesktopEntry();
        }
        SoftwareRasteriser.PreferLightSettings();
        if (LoadSettings(args) is not { } settings)
        {
            return 2;
        }

        var directories = Directories(settings);
        var launch = LaunchRequest.Parse(args);
        var socketPath = SingleInstance.SocketPath(directories.Data);
        if (SingleInstance.HandOver(socketPath, launch.Encode()))
        {
            Console.WriteLine("Parley is already running" + (launch.IsEmpty ? "" : ": handed over to it"));
            return 0;
        }
        using var instance = SingleInstance.Claim(socketPath, Console.Error.WriteLine);
        // The embedded server starts on a pool thread while the window opens, and the app is built there
        // too, so that the window's first frame ("Starting Parley…") is drawn at once.
        var server = settings.UsesEmbeddedServer ? Task.Run(() => EmbeddedServer.StartAsync(directories.Data, settings.Culture)) : null;
        AppWindow window;
        try
        {
            window = AppWindow.Open(settings, Console.Error.WriteLine);
        }
        catch (WindowUnavailableException error)
        {
            Console.Error.WriteLine($"parley: {error.Message}");
            await StopAsync(server);
            return 1;
        }
        var startup = Task.Run(() => StartAsync(settings, directories, launch, window.SoundOutput, server));
        return await RunWindowAsync(window, settings, startup, instance);
    }

    // The window's whole life on this thread, then the app's and the server's shutdown.
    private static async Task<int> RunWindowAsync(AppWindow window, DesktopSettings settings, Task<StartedApp> startup, SingleInstance? instance)
    {
        // A termination signal (kill, Ctrl+C) closes the window, so the app quits as it does on close.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOnSignal);
        void CloseOnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true;
            window.RequestClose();
        }

        try
        {
            if (window.ShowUntil(startup, "Starting Parley…") && startup.IsCompletedSuccessfully)
            {
                var started = await startup;
                var signIn = new SignInPanels(started.Runtime.NativeUi, started.ServerNote);
                var dump = settings.DebugDump.Length > 0 ? new DebugDump(settings.DebugDump, started.Runtime.Log.Write) : null;
                instance?.Listen(line => started.Runtime.MainThread.Post(() => HandedOver(started.Runtime, window, LaunchRequest.Decode(line))));
                started.Runtime.Alerts.AttentionWanted += window.RequestAttention;
                window.Ui.Microphone = started.Runtime.Services.Microphone;
                if (started.Runtime.Notifications is { } notifications)
                {
                    notifications.ConversationChosen += partner => OpenFromNotification(started.Runtime, window, partner);
                }
                window.Run(started.Runtime, new WindowScene(started.Runtime, signIn, dump));
            }
            else if (startup.Exception is { } failure)
            {
                window.ShowUntil(new TaskCompletionSource().Task, $"Parley could not start: {failure.GetBaseException().Message}");
            }
        }
        finally
        {
            window.Dispose();
        }

        try
        {
            await using var started = await startup;
        }
        catch (Exception error)
        {
            Console.Error.WriteLine($"parley: could not start: {error.Message}");
            return 1;
        }
        return 0;
    }

    // A later start's link is followed and its share read at once (offered when a conversation opens); the window comes forward.
    private static void HandedOver(AppRuntime runtime, AppWindow window, LaunchRequest request)
    {
        request.ShareInto(runtime.Options.Share, runtime.Log.Write);
        if (request.Shares)
        {
            runtime.App.readExternalShared();
        }
        if (request.Link.Length > 0)
        {
            runtime.Engine.ActivateDeepLink(request.Link);
        }
        window.Raise();
    }

    // A click on a message's notification brings the window forward with that conversation open.
    private static void OpenFromNotification(AppRuntime runtime, AppWindow window, string partner)
    {
        window.Raise();
        runtime.PageView?.Page.TapContact(partner);
    }

    private static int InstallDesktopEntry()
    {
        var entry = DesktopEntry.Install(DesktopEntry.ApplicationsDirectory(), DesktopEntry.CurrentCommand(), DesktopEntry.BundledIcon);
        Console.WriteLine(DesktopEntry.RegisterLinkHandler()
            ? $"Installed {entry}; parley:// links now open Parley"
            : $"Installed {entry}; xdg-mime is missing, so parley:// links are not yet assigned to it");
        return 0;
    }

    // The settings, checked before any window opens; null (with the reason on stderr) when one is unusable.
    private static DesktopSettings? LoadSettings(string[] args)
    {
        try
        {
            var settings = DesktopSettings.Load(args, AppContext.BaseDirectory);
            settings.ProtocolCulture();
            if (!settings.UsesEmbeddedServer)
            {
                settings.ConfiguredServer();
            }
            return settings;
        }
        catch (SettingsException error)
        {
            Console.Error.WriteLine($"parley: {error.Message} (see parley --help)");
            return null;
        }
    }

    private static RuntimeDirectories Directories(DesktopSettings settings) =>
        settings.DataDirectory.Length == 0
            ? RuntimeDirectories.FromEnvironment()
            : RuntimeDirectories.Under(settings.DataDirectory);

    private static async Task<StartedApp> StartAsync(
        DesktopSettings settings, RuntimeDirectories directories, LaunchRequest launch, ISoundOutput? soundOutput, Task<ChatServerHost>? embedded)
    {
        ChatServerHost? server = null;
        MainAppSettings app;
        string passPhrase;
        string note;
        if (embedded is not null)
        {
            server = await embedded;
            app = EmbeddedServer.AppSettings(server, settings.PushAppId);
            passPhrase = server.PagePassPhrase;
            note = $"Server: {app.Wss} (built in, on this computer)";
        }
        else
        {
            app = settings.ConfiguredServer();
            passPhrase = settings.PagePassPhrase;
            note = $"Server: {app.Wss}";
        }
        var clip = new SoundClip("missed messages", NotificationSound.EnsureFile(directories.Data));
        var share = new PendingShare();
        launch.ShareInto(share, Console.Error.WriteLine);
        var options = new RuntimeOptions(app, passPhrase, settings.ProtocolCulture(), directories, AppVersion())
        {
            LaunchUrl = launch.Link,
            Share = share,
            SoundOutput = soundOutput,
            AudioClips = [clip],
            Gallery = new DesktopGallery([new PortalFileChooser(), new ZenityFileChooser()], Console.Error.WriteLine),
            Microphone = new PulseMicrophone(Console.Error.WriteLine),
            MaxIncomingMessageBytes = settings.MaxIncomingMessageBytes,
            LogLineChars = settings.LogLineChars,
            LogRotateBytes = settings.LogRotateBytes,
            Notifications = settings.Notifications,
            NotificationPreviews = settings.NotificationPreviews,
        };
        try
        {
            return new StartedApp(await AppRuntime.CreateAsync(options), server, note);
        }
        catch
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }
            throw;
        }
    }

    // The embedded server of a start that ended before the app was built.
    private static async Task StopAsync(Task<ChatServerHost>? embedded)
    {
        try
        {
            if (embedded is not null)
            {
                await (await embedded).DisposeAsync();
            }
        }
        catch (Exception error)
        {
            Console.Error.WriteLine($"parley: the embedded server did not start: {error.Message}");
        }
    }

    private static string AppVersion() =>
        typeof(Launcher).Assembly.GetName().Version is { } version ? version.ToString(3) : "1.0.0";

    /// <summary>The app and the server it talks to, when that is the embedded one; disposed app first.</summary>
    private sealed record StartedApp(AppRuntime Runtime, ChatServerHost? Server, string ServerNote) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Runtime.DisposeAsync();
            if (Server is not null)
            {
                await Server.DisposeAsync();
            }
        }
    }
}
