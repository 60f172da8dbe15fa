using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Parley.ChatServer.Media;
using Parley.ChatServer.Security;

namespace Parley.ChatServer.Web;

/// <summary>
/// The web host's files. The page (plain and encrypted) and the media answer only a request whose
/// query carries the session token ("?session=…"; other parameters such as the cache-defeating "_"
/// are ignored); the page's other files under the web root are public. The page is recognised by the
/// file a path leads to, so a path with doubled slashes or a compressed copy ("mobile.html.gz") needs
/// the token too. No directory is ever listed and no path leaves its root.
/// </summary>
internal sealed class WebHostEndpoints(string webRoot, MediaFiles media, string session, string passPhrase)
{
    public const string PagePath = "resources/html/mobile.html";
    public const string EncryptedPagePath = "resources/html/mobile.asc";

    private readonly PhysicalFileProvider webFiles = new(Directory.CreateDirectory(webRoot).FullName, ExclusionFilters.Sensitive);
    private readonly PhysicalFileProvider mediaFiles = new(media.Root, ExclusionFilters.Sensitive);
    private readonly FileExtensionContentTypeProvider contentTypes = new();
    private readonly string pageFile = Path.GetFullPath(Path.Combine(webRoot, PagePath));

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/" + PagePath, (HttpContext context) => WithSession(context, () => File(webFiles, PagePath)));
        routes.MapGet("/" + EncryptedPagePath, (HttpContext context) => WithSession(context, EncryptedPage));
        routes.MapGet("/media/{**path}", (HttpContext context, string? path) => WithSession(context, () => Media(path ?? "")));
        routes.MapGet("/{**path}", (HttpContext context, string? path) =>
            IsPage(path ?? "") ? WithSession(context, () => File(webFiles, path ?? "")) : File(webFiles, path ?? ""));
    }

    private IResult WithSession(HttpContext context, Func<IResult> answer)
    {
        var tokens = context.Request.Query["session"];
        return tokens.Count == 1 && ConstantTime.Equal(tokens[0], session) ? answer() : Results.StatusCode(StatusCodes.Status403Forbidden);
    }

    // The page itself, or a copy of it beside it under a longer name ("mobile.html.gz", "mobile.html.br").
    private bool IsPage(string path)
    {
        if (webFiles.GetFileInfo(path).PhysicalPath is not { } physical)
        {
            return false;
        }

        var file = Path.GetFullPath(physical);
        return file.Equals(pageFile, StringComparison.OrdinalIgnoreCase) || file.StartsWith(pageFile + ".", StringComparison.OrdinalIgnoreCase);
    }

    private IResult EncryptedPage()
    {
        var page = webFiles.GetFileInfo(PagePath);
        if (!page.Exists || page.PhysicalPath is null)
        {
            return Results.NotFound();
        }

        return Results.Bytes(PageCipher.Encrypt(System.IO.File.ReadAllBytes(page.PhysicalPath), passPhrase), "application/octet-stream");
    }

    private IResult Media(string path)
    {
        var file = mediaFiles.GetFileInfo(path);
        if (!file.Exists && IsUserPicture(path))
        {
            return Results.Bytes(ProfilePictures.Default, "image/jpeg");
        }

        return File(mediaFiles, path);
    }

    private IResult File(PhysicalFileProvider root, string path)
    {
        var file = root.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null)
        {
            return Results.NotFound();
        }

        return Results.File(file.PhysicalPath, ContentType(path), enableRangeProcessing: true);
    }

    private string ContentType(string path)
    {
        if (!contentTypes.TryGetContentType(path, out var type))
        {
            return "application/octet-stream";
        }

        return type.StartsWith("text/", StringComparison.Ordinal) ? type + "; charset=utf-8" : type;
    }

    // "<uuid>/userImage.jpg": one directory level, the picture's fixed name.
    private static bool IsUserPicture(string path)
    {
        var parts = path.Split('/');
        return parts is [{ Length: > 0 } owner, MediaFiles.UserPictureName] && owner is not ("." or "..");
    }
}
