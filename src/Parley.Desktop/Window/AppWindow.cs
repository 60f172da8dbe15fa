using Parley.Desktop.Configuration;
using Parley.Desktop.Drawing;
using Parley.Desktop.Pictures;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Parley.Runtime.Host;
using Raylib_cs;

namespace Parley.Desktop.Window;

/// <summary>
/// The native window: runs the app's frames inside Raylib's loop at 60 frames per second, feeds it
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
    private readonly RaylibCanvas canvas = new();
    private readonly HttpClient pictureClient = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly HashSet<string> reportedDrawFaults = [];
    private volatile bool closeRequested;

    private AppWindow(DesktopSettings settings, Action<string> log)
    {
        this.log = log;
        // Raylib crashes when its window system finds no display, so that is checked first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new WindowUnavailableException(NoDisplay);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException(NoDisplay);
        }
        MouseTaps.Install(log);
        Raylib.SetWindowMinSize(DesktopSettings.MinimumWindowWidth, DesktopSettings.MinimumWindowHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Fonts = new FontLibrary(FontPath(settings.Font, FontLibrary.BundledRegular), FontPath(settings.BoldFont, FontLibrary.BundledBold), FontLibrary.Beside(FontLibrary.BundledEmoji));
        Pictures = new PictureCache(pictureClient.GetByteArrayAsync, 64L * 1024 * 1024, log);
        Ui = new Ui(Fonts, canvas, pointer, keyboard, new Clipboard(log), Pictures);
        SoundOutput = RaylibSoundOutput.Open(log);
    }

    /// <summary>The audio device, or null when there is none.</summary>
    public RaylibSoundOutput? SoundOutput { get; }

    public FontLibrary Fonts { get; }

    public PictureCache Pictures { get; }

    public Ui Ui { get; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public static AppWindow Open(DesktopSettings settings, Action<string> log) => new(settings, log);

    /// <summary>
    /// Draws a screen with only <paramref name="caption"/> until <paramref name="work"/> completes;
    /// false when the user closed the window first.
    /// </summary>
    public bool ShowUntil(Task work, string caption)
    {
        while (!work.IsCompleted)
        {
            if (ShouldClose)
            {
                return false;
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Theme.Window);
            var font = Fonts.Regular(Theme.BodyText);
            canvas.Text(TextRun.Wrapped(font, caption, new Rectangle(24, (Height / 2f) - font.LineHeight, Width - 48, 6 * font.LineHeight), 6, Theme.TextMuted, centred: true));
            Raylib.EndDrawing();
        }
        return true;
    }

    /// <summary>Runs the app's frames until the window is closed, then quits the app.</summary>
    public void Run(AppRuntime runtime, WindowScene scene)
    {
        WriteInput(runtime.Input);
        runtime.Start();
        while (!ShouldClose)
        {
            pointer.Update(MouseTaps.TakeLeftPress(), MouseTaps.TakeRightRelease());
            keyboard.Update();
            WriteInput(runtime.Input);
            if (keyboard.BackReleased)
            {
                runtime.Input.BackKeyReleased = true;
            }
            runtime.RunFrame();
            Pictures.Update();
            Ui.Time = Raylib.GetTime();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Theme.Window);
            DrawGuarded(scene, runtime);
            Raylib.EndDrawing();

            foreach (var action in Ui.Actions)
            {
                runtime.MainThread.Post(action);
            }
            Ui.ClearActions();
            if (Raylib.IsWindowMinimized())
            {
                // Nobody sees a minimised window: its frames go on (the app keeps running) at a slower pace.
                Thread.Sleep(50);
            }
        }
        runtime.Quit();
    }

    // A fault in drawing is logged (once per kind) and the window goes on with the next frame.
    private void DrawGuarded(WindowScene scene, AppRuntime runtime)
    {
        try
        {
            scene.Draw(Ui, Width, Height);
        }
        catch (Exception error)
        {
            canvas.ResetClip();
            if (reportedDrawFaults.Add(error.GetType().FullName + error.TargetSite))
            {
                runtime.Log.Write($"Drawing failed: {error}");
            }
        }
    }

    /// <summary>Closes the window at the end of the current frame, as its close button would. Thread-safe.</summary>
    public void RequestClose() => closeRequested = true;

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
        SoundOutput?.Dispose();
        Pictures.Dispose();
        Fonts.Dispose();
        pictureClient.Dispose();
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
