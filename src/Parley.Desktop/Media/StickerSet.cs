using System.IO.Compression;

namespace Parley.Desktop.Media;

/// <summary>One sticker the composer offers: its file (gzip-compressed Lottie JSON) as base64, and as a data: address to draw it.</summary>
public sealed record OfferedSticker(string Name, string Base64)
{
    public string DataUrl => "data:application/x-tgsticker;base64," + Base64;
}

/// <summary>The stickers that come with Parley, read once from the program's own resources.</summary>
public static class StickerSet
{
    private static readonly Lazy<IReadOnlyList<OfferedSticker>> Loaded = new(Load);

    public static IReadOnlyList<OfferedSticker> Offered => Loaded.Value;

    /// <summary>Lottie JSON compressed as a sticker file is.</summary>
    public static byte[] Compress(byte[] json)
    {
        var file = new MemoryStream();
        using (var gzip = new GZipStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(json);
        }
        return file.ToArray();
    }

    private static IReadOnlyList<OfferedSticker> Load()
    {
        const string Prefix = "Stickers.";
        var assembly = typeof(StickerSet).Assembly;
        return assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(Prefix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(name =>
            {
                using var stream = assembly.GetManifestResourceStream(name)!;
                var json = new MemoryStream();
                stream.CopyTo(json);
                return new OfferedSticker(name[Prefix.Length..], Convert.ToBase64String(Compress(json.ToArray())));
            })
            .ToList();
    }
}
