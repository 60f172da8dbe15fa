/*
 * Exercises the account commands end to end: each test starts its own server, signs clients in by
 * email address and compares whole replies as string arrays. A reply begins with the command's
 * name, and a refused change comes back as that name followed by empty fields, so refusals are
 * read from the reply and not from an exception. Tests that need a small limit set it through the
 * options callback of the server start. Where a reply alone cannot prove the effect, they also
 * read the media directory, the media address over HTTP or the server's own counters.
 */
using System.Net;
using Parley.ChatServer.Tests.Support;
using SkiaSharp;

namespace Parley.ChatServer.Tests.Commands;

public sealed class AccountCommandsTests
{
    [Fact]
    public async Task GetOwnData_NewAccount_ListsNameEmailAndUuid()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");

        // The order of the fields matters to the tests below, which pick them by index: 1 is the
        // name, 2 the description, 4 the email, 5 the login and 6 the account's UUID. Name and
        // login of a new account both come from the part of the address before the @.
        Assert.Equal(["GET_OWN_DATA", "ann", "", "", "ann@example.org", "ann", ann.AccountUuid], await ann.RequestAsync("GET_OWN_DATA"));
    }

    [Fact]
    public async Task GetOwnData_EmailNamedLikeTheOwnCopySender_GetsACapitalisedName()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.SignInAsync("server@example.org");

        // The plain name "server" is one that a profile change refuses, so the name taken from
        // this address is capitalised. The login has no such rule and stays "server", as the next
        // test shows.
        Assert.Equal("Server", (await client.RequestAsync("GET_OWN_DATA"))[1]);
    }

    [Fact]
    public async Task GetOwnData_NewAccounts_HaveUniqueLoginsFromTheirEmails()
    {
        await using var server = await TestServer.StartAsync();
        (string Email, string Login)[] accounts =
        [
            ("ann@example.org", "ann"), ("ANN@other.org", "ann2"), ("Ann.Lee+news@x.org", "ann.leenews"),
            ("дом@x.org", "user"), ("дым@y.org", "user2"), ("server@x.org", "server"),
        ];

        // The order of the list decides the result, since a number is added only when an earlier
        // account holds the login. "ANN" is lowered to "ann", which is taken, and becomes "ann2";
        // "Ann.Lee+news" keeps its dot and loses the plus; names with no Latin letters fall back
        // to "user", then "user2".
        foreach (var (email, login) in accounts)
        {
            // The client is disposed at the end of each round, yet its login stays taken: it
            // belongs to the account, not to the connection.
            await using var client = await server.SignInAsync(email);
            Assert.Equal(login, (await client.RequestAsync("GET_OWN_DATA"))[5]);
        }

        await using var ann = await server.SignInAsync("ANN@other.org");
        Assert.Equal(["SET_OWN_DATA", "OK"], await ann.RequestAsync("SET_OWN_DATA", "Ann", "", "", "annie"));
        Assert.Equal(["GET_USER_BY_LOGIN", ann.AccountUuid, "Ann"], await ann.RequestAsync("GET_USER_BY_LOGIN", "annie"));
    }

    [Fact]
    public async Task SetOwnData_ProfileWithPicture_IsStoredAndServed()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        var png = Pictures.Make(900, 600, SKEncodedImageFormat.Png, SKColors.Red);

        var reply = await ann.RequestAsync("SET_OWN_DATA", "Ann Lee", Convert.ToBase64String(png), "first line\nsecond", "ann.lee");

        Assert.Equal(["SET_OWN_DATA", "OK"], reply);
        // The reply shows the line break in the description unharmed and carries no picture data,
        // which is why the picture is fetched over HTTP next.
        Assert.Equal(
            ["GET_OWN_DATA", "Ann Lee", "first line\nsecond", "", "ann@example.org", "ann.lee", ann.AccountUuid],
            await ann.RequestAsync("GET_OWN_DATA"));
        using var http = new HttpClient { BaseAddress = server.Host.WebUrl };
        var picture = await http.GetAsync($"media/{ann.AccountUuid}/userImage.jpg?_=638000000000000000&session={server.Host.Session}");
        Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        using var codec = Pictures.Decode(await picture.Content.ReadAsByteArrayAsync());
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        // The longer side is brought down to 512 and the other follows: 600 * 512 / 900 = 341.3,
        // cut to 341.
        Assert.Equal(new SKSizeI(512, 341), codec.Info.Size);
        // The same address without the session, so the missing session is the only difference that
        // can cause the refusal.
        var refused = await http.GetAsync($"media/{ann.AccountUuid}/userImage.jpg?_=638000000000000000");
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
    }

    [Theory]
    [InlineData(400, 300, "OK")]
    [InlineData(300, 400, "OK")]
    [InlineData(401, 300, "")]
    public async Task SetOwnData_Picture_IsMeasuredAgainstThePixelBound(int width, int height, string expected)
    {
        // The bound is on the area, not on a side, and is inclusive: 400 x 300 and 300 x 400 both
        // make exactly 120,000 pixels and pass, while 401 x 300 makes 120,300 and is refused.
        await using var server = await TestServer.StartAsync(o => o.MaxPicturePixels = 400 * 300);
        await using var ann = await server.SignInAsync("ann@example.org");
        var png = Pictures.Make(width, height, SKEncodedImageFormat.Png, SKColors.Green);

        Assert.Equal(["SET_OWN_DATA", expected], await ann.RequestAsync("SET_OWN_DATA", "Ann", Convert.ToBase64String(png), "", ""));
    }

    [Fact]
    public async Task SetOwnData_LargeJpeg_IsStoredAtTheBoundedSize()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        var jpeg = Pictures.Make(3000, 1500, SKEncodedImageFormat.Jpeg, SKColors.Blue);

        Assert.Equal(["SET_OWN_DATA", "OK"], await ann.RequestAsync("SET_OWN_DATA", "Ann", Convert.ToBase64String(jpeg), "", ""));

        using var stored = Pictures.Decode(await File.ReadAllBytesAsync(Path.Combine(server.MediaDirectory, ann.AccountUuid, "userImage.jpg")));
        Assert.Equal(new SKSizeI(512, 256), stored.Info.Size);
    }

    [Fact]
    public async Task SetOwnData_PicturesFromManyAtOnce_DecodeOnlyAsManyAtOnceAsSet()
    {
        await using var server = await TestServer.StartAsync(o => o.PictureDecodeConcurrency = 1);
        var clients = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => server.SignInAsync($"user{i}@example.org")));
        // The decode has to last long enough for the six requests to overlap; with a tiny picture
        // the peak could be 1 even without a limit.
        var picture = Convert.ToBase64String(Pictures.Make(1500, 1500, SKEncodedImageFormat.Png, SKColors.Coral));

        var replies = await Task.WhenAll(clients.Select(c => c.RequestAsync("SET_OWN_DATA", "Ann", picture, "", "")));

        Assert.All(replies, r => Assert.Equal(["SET_OWN_DATA", "OK"], r));
        // Together with the six OK replies this shows that requests over the limit wait their turn
        // and are not turned away.
        Assert.Equal(1, server.Host.State.PictureDecodes.Peak);
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task SetOwnData_EmptyPicture_KeepsThePictureAndSavesTheRest()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");
        var jpeg = Convert.ToBase64String(Pictures.Make(40, 40, SKEncodedImageFormat.Jpeg, SKColors.Blue));
        await ann.RequestAsync("SET_OWN_DATA", "Ann", jpeg, "", "");
        var picturePath = Path.Combine(server.MediaDirectory, ann.AccountUuid, "userImage.jpg");
        // Read back from disk and not compared with the uploaded bytes, because the server may
        // encode the picture anew.
        var stored = await File.ReadAllBytesAsync(picturePath);

        Assert.Equal(["SET_OWN_DATA", "OK"], await ann.RequestAsync("SET_OWN_DATA", "Ann B", "", "about", ""));

        Assert.Equal(stored, await File.ReadAllBytesAsync(picturePath));
        Assert.Equal("Ann B", (await ann.RequestAsync("GET_OWN_DATA"))[1]);
    }

    /// <summary>
    /// Each row breaks one rule and is otherwise acceptable: a blank name, logins with capitals, a
    /// space or an @, text that is not Base64, Base64 that is not a picture, a picture of 49
    /// million pixels, a name of 65 characters, and the reserved name.
    /// </summary>
    public static TheoryData<string, string, string> RefusedProfiles => new()
    {
        // name, picture, login
        { "  ", "", "" },
        { "Ann", "", "BOB" },
        { "Ann", "", "ann lee" },
        { "Ann", "", "@ann" },
        { "Ann", "picture!", "" },
        { "Ann", Convert.ToBase64String("GIF89a not really a picture"u8.ToArray()), "" },
        { "Ann", Convert.ToBase64String(Pictures.BlankPng(7_000, 7_000)), "" },
        { new string('n', 65), "", "" },
        { "server", "", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedProfiles))]
    public async Task SetOwnData_RefusedProfile_AnswersEmptyAndStoresNothing(string name, string picture, string login)
    {
        await using var server = await TestServer.StartAsync();
        // Bob takes his login before Ann asks for "BOB", and keeps it after his connection closes.
        await using (var bob = await server.SignInAsync("bob@example.org"))
        {
            Assert.Equal(["SET_OWN_DATA", "OK"], await bob.RequestAsync("SET_OWN_DATA", "Bob", "", "", "bob"));
        }

        await using var ann = await server.SignInAsync("ann@example.org");

        // The description is valid in every row, so a server that saved part of a refused profile
        // would reveal it in the next reply.
        Assert.Equal(["SET_OWN_DATA", ""], await ann.RequestAsync("SET_OWN_DATA", name, picture, "changed", login));

        Assert.Equal(["GET_OWN_DATA", "ann", "", "", "ann@example.org", "ann", ann.AccountUuid], await ann.RequestAsync("GET_OWN_DATA"));
        Assert.False(File.Exists(Path.Combine(server.MediaDirectory, ann.AccountUuid, "userImage.jpg")));
    }

    [Fact]
    public async Task GetUserData_OwnAndOtherProfile_ShowsTheEmailOnlyToItsOwner()
    {
        await using var server = await TestServer.StartAsync();
        await using var bob = await server.SignInAsync("bob@example.org");
        await bob.RequestAsync("SET_OWN_DATA", "Bob", "", "likes tea", "bob");
        await using var ann = await server.SignInAsync("ann@example.org");

        // The layout differs from GET_OWN_DATA: the description is at index 3, and the last field
        // holds the email, or "hidden" for another reader.
        Assert.Equal(
            ["GET_USER_DATA", "Bob", "", "likes tea", "", "bob", bob.AccountUuid, "hidden"],
            await ann.RequestAsync("GET_USER_DATA", bob.AccountUuid));
        Assert.Equal(
            ["GET_USER_DATA", "ann", "", "", "", "ann", ann.AccountUuid, "ann@example.org"],
            await ann.RequestAsync("GET_USER_DATA", ann.AccountUuid));
        // An unknown account gets no answer at all, so the command is sent without waiting for a
        // reply.
        await ann.SendAsync("GET_USER_DATA", Guid.NewGuid().ToString());
        await ann.AssertNoReplyAsync();
    }

    [Fact]
    public async Task SetOwnData_DescriptionOverTheBound_IsRefused()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxDescriptionLength = 10);
        await using var ann = await server.SignInAsync("ann@example.org");

        Assert.Equal(["SET_OWN_DATA", "OK"], await ann.RequestAsync("SET_OWN_DATA", "Ann", "", new string('d', 10), ""));
        Assert.Equal(["SET_OWN_DATA", ""], await ann.RequestAsync("SET_OWN_DATA", "Ann", "", new string('d', 11), ""));
    }

    [Fact]
    public async Task PhoneCallback_LongFieldsOrTooManyInADay_AreRefusedAndNotStored()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxCallbackFieldLength = 20;
            o.MaxCallbacksPerDay = 2;
        });
        await using var ann = await server.SignInAsync("ann@example.org");
        await using var bob = await server.SignInAsync("bob@example.org");

        // The two over-long requests come first to show that refused ones do not use up the day's
        // allowance of two.
        Assert.Equal(["PHONE_CALLBACK", "", ""], await ann.RequestAsync("PHONE_CALLBACK", new string('7', 21), ""));
        Assert.Equal(["PHONE_CALLBACK", "", ""], await ann.RequestAsync("PHONE_CALLBACK", "+7", new string('x', 21)));
        Assert.Equal("OK", (await ann.RequestAsync("PHONE_CALLBACK", "+7 900", new string('x', 20)))[1]);
        Assert.Equal("OK", (await ann.RequestAsync("PHONE_CALLBACK", "+7 901", ""))[1]);
        Assert.Equal(["PHONE_CALLBACK", "", ""], await ann.RequestAsync("PHONE_CALLBACK", "+7 902", ""));
        // The allowance is counted per account: Bob is still served after Ann has spent hers.
        Assert.Equal("OK", (await bob.RequestAsync("PHONE_CALLBACK", "+7 903", ""))[1]);
    }

    [Fact]
    public async Task PhoneCallback_Request_IsAnsweredWithAReferenceNumber()
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await server.SignInAsync("ann@example.org");

        var first = await ann.RequestAsync("PHONE_CALLBACK", "+7 900 000-00-00", "evening");
        var second = await ann.RequestAsync("PHONE_CALLBACK", "+7 900 000-00-01", "");

        Assert.Equal(["PHONE_CALLBACK", "OK"], first[..2]);
        Assert.Equal(3, first.Length);
        Assert.NotEqual(first[2], second[2]);
    }
}
