using Parley.Desktop.Configuration;
using Parley.Desktop.Drawing;
using Parley.Desktop.Media;
using Parley.Desktop.Pictures;
using Parley.Desktop.Shell;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.Host;
using Parley.Runtime.Net;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// The native window: runs the app's frames inside Raylib's loop at up to 60 frames per second, feeds it
/// the keyboard, the mouse, the window size and focus, and draws what it shows. Escape is the back
/// key and never closes the window; closing the window quits the app. Main thread only: the thread
/// that opens the window is the only one that touches it.
/// </summary>
public sealed class AppWindow : IDisposable
{
    private const string Title = "Parley";
    private const string NoDisplay = "no window can be opened without a display; where there is none, run Parley under xvfb-run -a";

    private readonly Action<string> log;
    private readonly Pointer pointer = new();
    private readonly Keyboard keyboard = new();
    private readonly RaylibCanvas canvas;
    private readonly HashSet<string> reportedDrawFaults = [];
    private readonly RaylibVoiceOutput? voiceOutput;
    private volatile bool closeRequested;

    /// <summary>How often an idle window reads its input: one frame at 60 frames per second.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1 / 60.0);

    private AppWindow(DesktopSettings settings, Action<string> log)
    {
        this.log = log;
        // Raylib crashes when its window system finds no display, so that is checked first.
        using var display = OperatingSystem.IsLinux() ? OpenDisplay() : null;
        // The fonts are read on a pool thread while the window system starts.
        var fonts = Task.Run(() => new FontLibrary(FontPath(settings.Font, FontLibrary.BundledRegular), FontPath(settings.BoldFont, FontLibrary.BundledBold), FontLibrary.Beside(FontLibrary.BundledEmoji)));
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Always run: Raylib would otherwise block a minimised window until its next input, and messages would wait.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException(NoDisplay);
        }
        MouseTaps.Install(log);
        KeyEvents.Install(log);
        WindowAttention.Install(log);
        WindowIcon.Apply();
        Raylib.SetWindowMinSize(DesktopSettings.MinimumWindowWidth, DesktopSettings.MinimumWindowHeight);
        FitToScreen(settings);
        Raylib.SetExitKey(KeyboardKey.Null);
        // No frame rate for Raylib: it would end each frame spinning on the clock for the last part of
        // its wait; the window paces its frames itself (FramePacing).
        Raylib.SetTargetFPS(0);
        Fonts = fonts.GetAwaiter().GetResult();
        canvas = new RaylibCanvas(Fonts);
        Pictures = new PictureCache(HttpService.GetBytesAsync, 64L * 1024 * 1024, log);
        Videos = new VideoPlayer(HttpService.GetBytesAsync, log, TimeProvider.System, () => VideoLibrary.Load(log));
        Ui = new Ui(Fonts, canvas, pointer, keyboard, new Clipboard(log), Pictures)
        {
            Videos = Videos,
            Stickers = new StickerCache(HttpService.GetBytesAsync, log, new StickerTextures()),
        };
        SoundOutput = RaylibSoundOutput.Open(log);
        voiceOutput = SoundOutput is null ? null : new RaylibVoiceOutput();
        Ui.Voice = new VoicePlayer(HttpService.GetBytesAsync, voiceOutput, log);
    }

    private static DisplayProbe OpenDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw new WindowUnavailableException(NoDisplay);
        }
        return DisplayProbe.Open(display, out var fault) ?? throw new WindowUnavailableException($"no window can be opened: {fault}");
    }

    /// <summary>The audio device, or null when there is none.</summary>
    public RaylibSoundOutput? SoundOutput { get; }

    public FontLibrary Fonts { get; }

    public PictureCache Pictures { get; }

    public VideoPlayer Videos { get; }

    public Ui Ui { get; }

    // A window taller than a small screen would open with its composer below the screen's edge.
    private static void FitToScreen(DesktopSettings settings)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = WindowFit.Within(settings.WindowWidth, settings.WindowHeight, screenWidth, screenHeight, DesktopSettings.MinimumWindowWidth, DesktopSettings.MinimumWindowHeight);
        if (width != settings.WindowWidth || height != settings.WindowHeight)
        {
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(Math.Max(0, (screenWidth - width) / 2), Math.Max(0, (screenHeight - height) / 2));
        }
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public static AppWindow Open(DesktopSettings settings, Action<string> log) => new(settings, log);

    /// <summary>
    /// Draws a screen with only <paramref name="caption"/> until <paramref name="work"/> completes;
    /// false when the user closed the window first. The caption is drawn again only when the window's size changes.
    /// </summary>
    public bool ShowUntil(Task work, string caption)
    {
        var drawn = false;
        while (!work.IsCompleted)
        {
            if (ShouldClose)
            {
                return false;
            }
            if (drawn && !Raylib.IsWindowResized())
            {
                ((IAsyncResult)work).AsyncWaitHandle.WaitOne(PollInterval);
                Raylib.PollInputEvents();
                continue;
            }
            drawn = true;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Theme.Window);
            var font = Fonts.Regular(Theme.BodyText);
            canvas.Text(TextRun.Wrapped(font, caption, new Rectangle(24, (Height / 2f) - font.LineHeight, Width - 48, 6 * font.LineHeight), 6, Theme.TextMuted, centred: true));
            canvas.Flush();
            Raylib.EndDrawing();
        }
        return true;
    }

    /// <summary>
    /// Runs the app's frames until the window is closed, then quits the app. A frame is drawn only
    /// when something changed (input, the app's work, a picture, a running animation), and once more
    /// after it so that what the drawing itself changed shows; otherwise the window waits for input or
    /// work, reading the input at least every <see cref="PollInterval"/>. Work that arrives between
    /// two drawn frames runs at once; what it changed is drawn with the next frame.
    /// </summary>
    public void Run(AppRuntime runtime, WindowScene scene)
    {
        WriteInput(runtime.Input);
        runtime.Start();
        var pacing = FramePacing.Start(runtime.MainThread, log);
        var framesToDraw = 2;
        var workChanged = false;
        var idleCollection = IdleCollection.OfProcess();
        while (!ShouldClose)
        {
            pointer.Update(MouseTaps.TakeLeftPress(), MouseTaps.TakeRightRelease());
            keyboard.Update(KeyEvents.Take());
            var focused = runtime.Input.Focused;
            WriteInput(runtime.Input);
            if (runtime.Input.Focused)
            {
                WindowAttention.Clear();
            }
            // Escape first closes the picture viewer or leaves a video played over the whole window.
            if (keyboard.BackReleased && !Ui.Viewer.Close() && !Videos.LeaveFullWindow() && !Ui.CloseOnBack())
            {
                runtime.Input.BackKeyReleased = true;
            }
            DroppedFiles.SendInto(runtime);
            if (Raylib.IsWindowMinimized())
            {
                Videos.KeepPlayingUnseen();
            }
            var changed = workChanged | runtime.RunFrame() | Pictures.Update() | Ui.Voice.Update() | Videos.Update() | Ui.Stickers.Update() | pointer.Changed | keyboard.Changed
                | Raylib.IsWindowResized() | focused != runtime.Input.Focused;
            workChanged = false;
            // A change is drawn twice (the second frame shows what drawing the first one changed); an animation's step once.
            framesToDraw = changed ? 2 : Math.Max(framesToDraw, Raylib.GetTime() >= Ui.NextAnimationFrame ? 1 : 0);
            if (changed)
            {
                idleCollection.Changed(Raylib.GetTime());
            }
            if (framesToDraw == 0 || Raylib.IsWindowMinimized())
            {
                // Nothing new to show (or nobody sees it): wait for posted work, a received frame, input or the next animation step.
                idleCollection.Idle(Raylib.GetTime());
                pacing.Idle(IdleWait(Ui.NextAnimationFrame - Raylib.GetTime()));
                continue;
            }
            framesToDraw--;
            var frameStart = Raylib.GetTime();
            Ui.BeginFrame(frameStart);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Theme.Window);
            Guarded(runtime, () => scene.Draw(Ui, Width, Height));
            canvas.Flush();
            Raylib.EndDrawing();
            Guarded(runtime, () => scene.Presented(Ui));
            ShowCursor(pointer.Cursor);

            foreach (var action in Ui.Actions)
            {
                runtime.MainThread.Post(action);
            }
            Ui.ClearActions();
            pacing.RestOfFrame(frameStart, PollInterval.TotalSeconds, () => workChanged |= RunFrameBetweenDraws(runtime));
        }
        pacing.Stop();
        runtime.Quit();
    }

    // The window's focus may have changed while the frame waited: the app decides by it, for example whether a message asks for attention.
    private static bool RunFrameBetweenDraws(AppRuntime runtime)
    {
        WriteInput(runtime.Input);
        return runtime.RunFrame();
    }

    private MouseCursor shownCursor = MouseCursor.Default;

    private void ShowCursor(MouseCursor cursor)
    {
        if (cursor != shownCursor)
        {
            shownCursor = cursor;
            Raylib.SetMouseCursor(cursor);
        }
    }

    // Until the next animation step, but never longer than the input's poll interval; whole milliseconds, rounded up.
    private static TimeSpan IdleWait(double secondsToAnimation) =>
        TimeSpan.FromMilliseconds(Math.Ceiling(Math.Clamp(secondsToAnimation, 0, PollInterval.TotalSeconds) * 1000));

    // A fault in drawing is logged (once per kind) and the window goes on with the next frame.
    private void Guarded(AppRuntime runtime, Action draw)
    {
        try
        {
            draw();
        }
        catch (Exception error)
        {
            canvas.ResetClip();
            // The kind is the exception's type and the frame that threw it (the stack's first line).
            var site = error.StackTrace?.Split('\n', 2)[0];
            if (reportedDrawFaults.Add(error.GetType().FullName + site))
            {
                runtime.Log.Write($"Drawing failed: {error}");
            }
        }
    }

    /// <summary>Closes the window at the end of the current frame, as its close button would. Thread-safe.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Asks for the user's attention (the taskbar marks the window) until it has the focus; window thread only.</summary>
    public void RequestAttention()
    {
        if (!Raylib.IsWindowFocused())
        {
            WindowAttention.Request();
        }
    }

    /// <summary>Brings the window to the front; window thread only.</summary>
    public void Raise()
    {
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }
        Raylib.SetWindowFocused();
    }

    public void Dispose()
    {
        Ui.Voice.Dispose();
        voiceOutput?.Dispose();
        SoundOutput?.Dispose();
        Videos.Dispose();
        Pictures.Dispose();
        Ui.Stickers.Dispose();
        canvas.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }

    private bool ShouldClose => closeRequested || Raylib.WindowShouldClose();

    // The window's size and focus as the app sees them; minimised counts as not focused.
    private static void WriteInput(EngineInput input)
    {
        input.ScreenWidth = Raylib.GetScreenWidth();
        input.ScreenHeight = Raylib.GetScreenHeight();
        input.Focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
    }

    private string FontPath(string configured, string bundled)
    {
        var bundledPath = FontLibrary.Beside(bundled);
        if (configured.Length == 0)
        {
            return bundledPath;
        }
        if (File.Exists(configured))
        {
            return configured;
        }
        log($"Font {configured} not found: the bundled font is used");
        return bundledPath;
    }
}

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
