using System.Net;
using System.Security.Cryptography;
using System.Text;
using Parley.ChatServer.Tests.Support;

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

    [Theory]
    [InlineData("resources/html/mobile.html")]
    [InlineData("resources/html/mobile.html?session=")]
    [InlineData("resources/html/mobile.html?session=wrong123")]
    [InlineData("resources/html/mobile.asc?_=1")]
    [InlineData("media/someone/userImage.jpg")]
    public async Task ProtectedFile_WithoutTheSession_IsForbidden(string path)
    {
        var response = await http.GetAsync(path);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task EncryptedPage_DecryptedWithThePassPhrase_IsThePage()
    {
        var url = $"resources/html/mobile.asc?session={server.Host.Session}";

        var first = await http.GetByteArrayAsync(url);
        var second = await http.GetByteArrayAsync(url);

        Assert.Equal(TestServer.PageText, Decrypt(first, server.Host.PagePassPhrase));
        Assert.Equal(TestServer.PageText, Decrypt(second, server.Host.PagePassPhrase));
        Assert.NotEqual(first[..16], second[..16]);
    }

    [Fact]
    public async Task UserPicture_NotUploaded_IsTheDefaultPicture()
    {
        var response = await http.GetAsync($"media/{Guid.NewGuid()}/userImage.jpg?_=1&session={server.Host.Session}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        using var codec = Pictures.Decode(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(SkiaSharp.SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
    }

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
        Directory.CreateDirectory(Path.Combine(server.MediaDirectory, "folder"));

        var response = await http.GetAsync($"{path}?session={server.Host.Session}");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task MediaFile_WithSession_IsServedWithItsType()
    {
        Directory.CreateDirectory(Path.Combine(server.MediaDirectory, "clips"));
        await File.WriteAllBytesAsync(Path.Combine(server.MediaDirectory, "clips", "voice.mp3"), [1, 2, 3]);

        var response = await http.GetAsync($"media/clips/voice.mp3?session={server.Host.Session}");

        Assert.Equal("audio/mpeg", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal([1, 2, 3], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("resources/html/")]
    [InlineData("resources/")]
    [InlineData("")]
    [InlineData("resources/html/missing.js")]
    public async Task WebRoot_DirectoryOrMissingFile_IsNotFound(string path)
    {
        var response = await http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task WebRoot_OtherPageFile_IsPublic()
    {
        await File.WriteAllTextAsync(Path.Combine(server.Options.WebRoot!, "resources", "html", "page.js"), "let x = 1;");

        var response = await http.GetAsync("resources/html/page.js");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("let x = 1;", await response.Content.ReadAsStringAsync());
    }

    // The client's own decryption: a 16-byte IV, then AES-256-CBC with PKCS#7 under SHA-256 of the pass phrase.
    private static string Decrypt(byte[] data, string passPhrase)
    {
        using var aes = Aes.Create();
        aes.Key = SHA256.HashData(Encoding.UTF8.GetBytes(passPhrase));
        return Encoding.UTF8.GetString(aes.DecryptCbc(data.AsSpan(16), data.AsSpan(0, 16), PaddingMode.PKCS7));
    }
}
