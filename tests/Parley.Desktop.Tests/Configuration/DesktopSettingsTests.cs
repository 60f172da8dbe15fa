/*
 * Checks how settings are read from appsettings.json and the command line, and how they are
 * validated. Load merges the sources and tolerates odd window sizes, while ConfiguredServer and
 * ProtocolCulture are stricter and throw a SettingsException for a value they cannot use. Each
 * test loads from its own temporary folder, so no settings file is present unless the test writes
 * one.
 */
using Parley.Desktop.Configuration;

namespace Parley.Desktop.Tests.Configuration;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("parley-settings-");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Wss is set in both places and the command line wins; Web and WindowWidth come from the file
    /// alone. The bare parley link among the arguments must not upset the parsing.
    /// </summary>
    [Fact]
    public void Load_FileAndCommandLine_CommandLineWins()
    {
        File.WriteAllText(Path.Combine(folder.FullName, "appsettings.json"),
            """{ "Parley": { "Wss": "ws://file.example/ws", "Web": "http://file.example/", "WindowWidth": "600" } }""");

        var settings = DesktopSettings.Load(["--Parley:Wss=ws://line.example/ws", "parley://user/1"], folder.FullName);

        Assert.Equal("ws://line.example/ws", settings.Wss);
        Assert.Equal("http://file.example/", settings.Web);
        Assert.Equal(600, settings.WindowWidth);
        Assert.False(settings.UsesEmbeddedServer);
    }

    [Fact]
    public void Load_NothingConfigured_UsesEmbeddedServerAndDefaultWindow()
    {
        var settings = DesktopSettings.Load([], folder.FullName);

        Assert.True(settings.UsesEmbeddedServer);
        Assert.Equal((480, 900), (settings.WindowWidth, settings.WindowHeight));
    }

    /// <summary>
    /// A number below the minimum is raised to it, but text that is no number falls back to the
    /// default of 480.
    /// </summary>
    [Theory]
    [InlineData("100", DesktopSettings.MinimumWindowWidth)]
    [InlineData("wide", 480)]
    public void Load_OddWindowWidth_ClampedOrDefault(string width, int expected)
    {
        var settings = DesktopSettings.Load([$"--Parley:WindowWidth={width}"], folder.FullName);

        Assert.Equal(expected, settings.WindowWidth);
    }

    /// <summary>
    /// Going through DesktopSettings.Keys makes the test cover a key added later without being
    /// edited.
    /// </summary>
    [Fact]
    public void HelpText_Always_ListsEverySetting()
    {
        var help = DesktopSettings.HelpText();

        Assert.All(DesktopSettings.Keys, key => Assert.Contains("Parley:" + key.Key, help));
        Assert.Contains("Parley:PagePassPhrase", help);
        Assert.Contains("Parley:DataDirectory", help);
    }

    /// <summary>
    /// Web gets the missing final slash. The origin derived from it keeps the port 8443 but drops
    /// the path, and the domain drops the port as well.
    /// </summary>
    [Fact]
    public void ConfiguredServer_WebWithoutSlash_DefaultsOriginAndDomainFromWeb()
    {
        var settings = new DesktopSettings { Wss = "wss://chat.example/ws", Web = "https://chat.example:8443/app", Session = "abcd1234" };

        var app = settings.ConfiguredServer();

        Assert.Equal("https://chat.example:8443/app/", app.Web);
        Assert.Equal("https://chat.example:8443", app.WebOrigin);
        Assert.Equal("chat.example", app.WebDomain);
    }

    /// <summary>
    /// Each row breaks one setting and leaves the others valid. The session abcd1234 is accepted,
    /// while capitals and lengths of 0, 5 and 9 are refused.
    /// </summary>
    [Theory]
    [InlineData("http://chat.example/ws", "http://chat.example/", "abcd1234", "Parley:Wss")]
    [InlineData("ws://chat.example/ws", "", "abcd1234", "Parley:Web")]
    [InlineData("ws://chat.example/ws", "http://chat.example/", "UPPER123", "Parley:Session")]
    [InlineData("ws://chat.example/ws", "http://chat.example/", "short", "Parley:Session")]
    [InlineData("ws://chat.example/ws", "http://chat.example/", "", "Parley:Session")]
    [InlineData("ws://chat.example/ws", "http://chat.example/", "abcd12345", "Parley:Session")]
    public void ConfiguredServer_MalformedSetting_ThrowsNamingIt(string wss, string web, string session, string named)
    {
        var settings = new DesktopSettings { Wss = wss, Web = web, Session = session };

        var error = Assert.Throws<SettingsException>(settings.ConfiguredServer);
        // The space after the name keeps a longer setting name with the same beginning from
        // matching.
        Assert.StartsWith(named + " ", error.Message);
    }

    /// <summary>
    /// An unknown name ends in a SettingsException like other bad settings, and no name at all
    /// gives the invariant culture.
    /// </summary>
    [Fact]
    public void ProtocolCulture_Setting_NamedOrInvariantUnknownThrows()
    {
        Assert.Throws<SettingsException>(() => new DesktopSettings { Culture = "xx-NOWHERE" }.ProtocolCulture());
        Assert.Equal("ru-RU", new DesktopSettings { Culture = "ru-RU" }.ProtocolCulture().Name);
        Assert.Same(System.Globalization.CultureInfo.InvariantCulture, new DesktopSettings().ProtocolCulture());
    }

    /// <summary>
    /// The switch is found at any position, not just first, and a parley link is not mistaken for
    /// it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, true)]
    [InlineData(new[] { "--Parley:Wss=ws://x/ws", "-h" }, true)]
    [InlineData(new[] { "parley://user/1" }, false)]
    public void AsksForHelp_Arguments_Detected(string[] args, bool expected) =>
        Assert.Equal(expected, DesktopSettings.AsksForHelp(args));
}
