/*
 * Exercises PendingShare with real files in a temporary folder that each test gets anew and
 * Dispose deletes. A PNG must become a file readable and writable by its owner only, and a refused
 * picture must leave the earlier share untouched.
 */
using Parley.Core.Platform;
using Parley.Runtime.Shell;

namespace Parley.Runtime.Tests.Shell;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PendingShareTests : IDisposable
{
    /// <summary>
    /// Only the PNG signature with no image data after it, which is enough for SharePicture to
    /// accept it.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("parley-share-");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void SharePicture_PastedPng_IsAPrivateFileSharedByItsPngPath()
    {
        var share = new PendingShare();

        Assert.True(share.SharePicture(Png, folder.FullName));

        var path = share.QueryDataColumn(share.GetStreamExtra(IShareIntent.ExtraStream)!)!;
        Assert.Equal("image/png", share.Type);
        Assert.EndsWith(".png", path, StringComparison.Ordinal);
        Assert.Equal(Png, File.ReadAllBytes(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void SharePicture_NoPictureBytesOrNoDirectory_KeepsWhatWasPending()
    {
        var share = new PendingShare();
        share.ShareText("earlier");

        Assert.False(share.SharePicture("GIF89a"u8.ToArray(), folder.FullName));
        // The bytes are acceptable here, so only the missing directory can cause the refusal.
        Assert.False(share.SharePicture(Png, Path.Combine(folder.FullName, "missing")));

        Assert.Equal(("text/plain", "earlier"), (share.Type, share.GetStringExtra(IShareIntent.ExtraText)));
    }
}
