/*
 * Stands in for the desktop services the app reaches through its platform interfaces, keeping
 * everything in memory. Preferences, credentials, text fields and panels give back what was last
 * written, while push calls, bar changes and played sounds go into lists in the order they came.
 * TestApp creates these objects and passes them to the app, so a test prepares a state, runs the
 * app and then reads the same objects.
 */
using Parley.Core.Platform;

namespace Parley.Core.Tests.Fakes;

public sealed class FakePreferences : IPreferences
{
    public Dictionary<string, string> Values { get; } = [];

    /// <summary>
    /// A key that was never set gives null rather than an exception.
    /// </summary>
    public string? GetString(string key) => Values.GetValueOrDefault(key);

    public void SetString(string key, string value) => Values[key] = value;
}

public sealed class FakeCredentialStore : ICredentialStore
{
    public Dictionary<string, string> Values { get; } = [];

    public string? Get(string key) => Values.GetValueOrDefault(key);

    public void Set(string key, string value) => Values[key] = value;
}

public sealed class FakeNativeUi : INativeUi
{
    public FakeTextField InputLogin { get; } = new();

    public FakeTextField InputPassw { get; } = new();

    public FakeTextField InputCodes { get; } = new();

    public FakePanel LoginPanel { get; } = new(visible: true);

    public FakePanel ErrorPanel { get; } = new(visible: false);

    public FakePanel CodesPanel { get; } = new(visible: false);

    public FakeLabel ErrorText { get; } = new();

    public FakeLabel LoginNotice { get; } = new();

    /// <summary>
    /// An interface property must be implemented with its exact type, so these explicit members
    /// hand the app the same objects that tests reach through the public properties of the fake
    /// types.
    /// </summary>
    ITextField INativeUi.InputLogin => InputLogin;

    ITextField INativeUi.InputPassw => InputPassw;

    ITextField INativeUi.InputCodes => InputCodes;

    IPanel INativeUi.LoginPanel => LoginPanel;

    IPanel INativeUi.ErrorPanel => ErrorPanel;

    IPanel INativeUi.CodesPanel => CodesPanel;

    ILabel INativeUi.ErrorText => ErrorText;

    ILabel INativeUi.LoginNotice => LoginNotice;
}

public sealed class FakeTextField : ITextField
{
    public string Text { get; set; } = "";

    public Tint FrameTint { get; set; } = new(1, 1, 1, 0.5f);
}

public sealed class FakePanel(bool visible) : IPanel
{
    public bool Visible { get; private set; } = visible;

    public void Show() => Visible = true;

    public void Hide() => Visible = false;
}

public sealed class FakeLabel : ILabel
{
    public string Text { get; set; } = "";
}

public sealed class FakePush : IPushService
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Changes only when the test sets it: a permission request is recorded in Calls but grants
    /// nothing.
    /// </summary>
    public bool HasNotificationPermission { get; set; }

    public void Initialize(string applicationId) => Calls.Add($"Initialize {applicationId}");

    public void SetupDefaultLiveActivity() => Calls.Add("SetupDefaultLiveActivity");

    public void RequestNotificationPermission(bool fallbackToSettings) =>
        Calls.Add($"RequestNotificationPermission {fallbackToSettings}");

    public void Login(string externalId) => Calls.Add($"Login {externalId}");
}

public sealed class FakeSystemBars : ISystemBars
{
    /// <summary>Every state and colour change, in order, such as "navigation FF000000".</summary>
    public List<string> Changes { get; } = [];

    /// <summary>
    /// The setter stores what Note returns, so one expression both records the change and keeps the
    /// value. Assigning an equal value is recorded again.
    /// </summary>
    public BarState StatusBarState { get; set => field = Note("status", value); }

    public BarState NavigationBarState { get; set => field = Note("navigation", value); }

    public uint StatusBarColor { get; set => field = Note("status", value); }

    public uint NavigationBarColor { get; set => field = Note("navigation", value); }

    public int StatusBarHeight { get; set; } = 24;

    public int NavigationBarHeight { get; set; } = 48;

    /// <summary>
    /// Colours are the uint values and become eight hex digits, so 0xFF000000 gives "FF000000"
    /// after the bar's name; a state is written in its own text form.
    /// </summary>
    private T Note<T>(string bar, T value)
    {
        Changes.Add(value is uint colour ? $"{bar} {colour:X8}" : $"{bar} {value}");
        return value;
    }
}

/// <summary>
/// Being a record, it compares by Name, so an expected clip need not be the same instance as the
/// played one.
/// </summary>
public sealed record FakeAudioClip(string Name) : IAudioClip;

public sealed class FakeSoundPlayer : ISoundPlayer
{
    public List<IAudioClip> Played { get; } = [];

    public void PlayOneShot(IAudioClip clip) => Played.Add(clip);
}

/// <summary>A clock that stands still at a chosen local time, in UTC so that tick counts are exact.</summary>
public sealed class FakeClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Time moves only when a test assigns this.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => Now;
}
