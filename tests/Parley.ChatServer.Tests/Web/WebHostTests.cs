/*
 * Checks the web side of the server over real HTTP: which paths need the session, what is served
 * with it, and that requests cannot leave the web root or media folder. Each test gets a fresh
 * server with a known page pass phrase and a client bound to its address. Most requests go through
 * HttpClient; RawHttp is used where the path must arrive unaltered.
 */
using System.Net;
using Parley.ChatServer.Tests.Support;
using Parley.Core.Cipher;

namespace Parley.ChatServer.Tests.Web;

public sealed class WebHostTests : IAsyncLifetime
{
    private TestServer server = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(o => o.PagePassPhrase = "correct horse battery st");
        http = new HttpClient { BaseAddress = server.Host.WebUrl };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Page_WithSession_IsServedAsUtf8Html()
    {
        var response = await http.GetAsync($"resources/html/mobile.html?session={server.Host.Session}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(TestServer.PageText, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Page_DefaultWebRoot_IsTheShippedPage()
    {
        // TestServer sets its own web root first, so the null here is what makes the server fall
        // back to its default.
        await using var shipped = await TestServer.StartAsync(o => o.WebRoot = null);
        using var client = new HttpClient { BaseAddress = shipped.Host.WebUrl };

        var page = await client.GetStringAsync($"resources/html/mobile.html?session={shipped.Host.Session}");

        Assert.Equal(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "wwwroot", "resources", "html", "mobile.html")), page);
    }

    /// <summary>
    /// Protected paths answer 403 when the session is missing, empty or wrong, and an unrelated
    /// query parameter does not help. Folders and missing files answer 404 even without a session.
    /// </summary>
    [Theory]
    [InlineData("resources/html/mobile.html", HttpStatusCode.Forbidden)]
    [InlineData("resources/html/mobile.html?session=", HttpStatusCode.Forbidden)]
    [InlineData("resources/html/mobile.html?session=wrong123", HttpStatusCode.Forbidden)]
    [InlineData("resources/html/mobile.asc?_=1", HttpStatusCode.Forbidden)]
    [InlineData("media/someone/userImage.jpg", HttpStatusCode.Forbidden)]
    [InlineData("resources/html/", HttpStatusCode.NotFound)]
    [InlineData("resources/", HttpStatusCode.NotFound)]
    [InlineData("", HttpStatusCode.NotFound)]
    [InlineData("resources/html/missing.js", HttpStatusCode.NotFound)]
    public async Task Get_ProtectedWithoutSessionOrNoFile_IsRefused(string path, HttpStatusCode expected)
    {
        var response = await http.GetAsync(path);

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// Different spellings of the page's path, its compressed copy and its encrypted form must all
    /// fall under the same session check.
    /// </summary>
    [Theory]
    [InlineData("//resources/html/mobile.html")]
    [InlineData("/resources//html/mobile.html")]
    [InlineData("/resources/html//mobile.html")]
    [InlineData("/resources/./html/mobile.html")]
    [InlineData("/resources/html/mobile.html.gz")]
    [InlineData("//resources//html//mobile.html.gz")]
    [InlineData("/resources/html/mobile.asc")]
    public async Task Page_ByAnyPathOrCompressedCopy_NeedsTheSession(string path)
    {
        // The ".gz" cases need an existing file, or a valid session would get 404. Its content is
        // not a complete archive, which is enough because only status codes are read.
        await File.WriteAllBytesAsync(Path.Combine(server.Options.WebRoot!, "resources", "html", "mobile.html.gz"), [0x1F, 0x8B, 8, 0]);

        // HttpClient would resolve the "/./" case before sending it.
        Assert.Equal(403, await RawHttp.StatusAsync(server.Host.WebUrl, path));
        Assert.Equal(403, await RawHttp.StatusAsync(server.Host.WebUrl, $"{path}?session=wrong123"));
        // The 200 proves that the path does reach a file, so the two refusals above come from the
        // session check.
        Assert.Equal(200, await RawHttp.StatusAsync(server.Host.WebUrl, $"{path}?session={server.Host.Session}"));
    }

    [Fact]
    public async Task EncryptedPage_DecryptedWithThePassPhrase_IsThePage()
    {
        var url = $"resources/html/mobile.asc?session={server.Host.Session}";

        // The same page is fetched twice to compare the two encryptions.
        var first = await http.GetByteArrayAsync(url);
        var second = await http.GetByteArrayAsync(url);

        Assert.Equal(TestServer.PageText, Decrypt(first, server.Host.PagePassPhrase));
        Assert.Equal(TestServer.PageText, Decrypt(second, server.Host.PagePassPhrase));
        // Both texts decrypt to the same page yet start differently, so the server has to encrypt
        // with something fresh each time.
        Assert.NotEqual(first[..16], second[..16]);
    }

    [Fact]
    public async Task UserPicture_NotUploaded_IsTheDefaultPicture()
    {
        // A new Guid names a user who cannot have uploaded a picture.
        var response = await http.GetAsync($"media/{Guid.NewGuid()}/userImage.jpg?_=1&session={server.Host.Session}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        // Decoding the body shows that it really is a JPEG and not just labelled as one.
        using var codec = Pictures.Decode(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(SkiaSharp.SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
    }

    /// <summary>
    /// "%2e" is an encoded dot and "%2f" an encoded slash. The third case climbs from data/media to
    /// the temporary folder and down to the page, a file that really exists, so a 404 there means
    /// the climb was stopped.
    /// </summary>
    [Theory]
    [InlineData("media/%2e%2e/chat.db")]
    [InlineData("media/..%2fchat.db")]
    [InlineData("media/%2e%2e%2f%2e%2e%2fweb/resources/html/mobile.html")]
    [InlineData("media/%2fetc%2fpasswd")]
    [InlineData("media/")]
    [InlineData("media/folder/")]
    [InlineData("media/folder/other.jpg")]
    public async Task Media_PathOutsideOrDirectory_IsNotFound(string path)
    {
        // Makes "folder" real, so its cases test a directory and a missing file within it; unlike
        // userImage.jpg, "other.jpg" gets no default picture.
        Directory.CreateDirectory(Path.Combine(server.MediaDirectory, "folder"));

        // The session is valid, so the 404 comes from the path and not from the session check.
        var response = await http.GetAsync($"{path}?session={server.Host.Session}");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task MediaFile_WithSession_IsServedWithItsType()
    {
        Directory.CreateDirectory(Path.Combine(server.MediaDirectory, "clips"));
        // The content is not real audio, so the expected type can only come from the file name.
        await File.WriteAllBytesAsync(Path.Combine(server.MediaDirectory, "clips", "voice.mp3"), [1, 2, 3]);

        var response = await http.GetAsync($"media/clips/voice.mp3?session={server.Host.Session}");

        Assert.Equal("audio/mpeg", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal([1, 2, 3], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task WebRoot_OtherPageFile_IsPublic()
    {
        await File.WriteAllTextAsync(Path.Combine(server.Options.WebRoot!, "resources", "html", "page.js"), "let x = 1;");

        // Sent without a session: under the web root the page is protected, but a script beside it
        // is not.
        var response = await http.GetAsync("resources/html/page.js");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("let x = 1;", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Decrypts with the Parley.Core cipher, so the server's output is checked against the shared
    /// implementation.
    /// </summary>
    private static string Decrypt(byte[] data, string passPhrase) => new Crypto(passPhrase).DecryptLight(data);
}
