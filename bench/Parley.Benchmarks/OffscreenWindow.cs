using System.Numerics;
using Parley.Desktop.Drawing;
using Parley.Desktop.Media;
using Parley.Desktop.Pictures;
using Parley.Desktop.Text;
using Parley.Desktop.Widgets;
using Raylib_cs;
using SkiaSharp;

namespace Parley.Benchmarks;

/// <summary>
/// What the painting benchmarks draw with: a real (hidden) window and an off-screen target of its
/// size, the bundled fonts, a picture cache and the views' <see cref="Ui"/>, as the window has
/// them. Run under xvfb-run where there is no display. One at a time: Raylib has one window.
/// </summary>
internal sealed class OffscreenWindow : IDisposable
{
    /// <param name="picture">What every picture address gives; null for pictures that never load.</param>
    /// <param name="stickers">The stickers the views play, made once the window is open; by default none loads.</param>
    public OffscreenWindow(int width, int height, byte[]? picture = null, long pictureBudget = 64L * 1024 * 1024, Func<StickerCache>? stickers = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Parley benchmark");
        Target = Raylib.LoadRenderTexture(width, height);
        Fonts = FontLibrary.Bundled();
        Canvas = new RaylibCanvas(Fonts);
        Pictures = new PictureCache((_, _) => picture is null ? new TaskCompletionSource<byte[]>().Task : Task.FromResult(picture), pictureBudget, _ => { });
        Ui = new Ui(Fonts, Canvas, new Pointer(), new Keyboard(), new NoClipboard(), Pictures)
        {
            Stickers = stickers?.Invoke() ?? StickerCache.Offline(),
        };
    }

    public RenderTexture2D Target { get; }

    public FontLibrary Fonts { get; }

    public RaylibCanvas Canvas { get; }

    public PictureCache Pictures { get; }

    public Ui Ui { get; }

    /// <summary>
    /// One frame as the window paints it at <paramref name="time"/> (the window's clock by default): the
    /// pointer at <paramref name="pointer"/> turning the wheel, pictures and sticker frames that arrived
    /// taken in, <paramref name="draw"/> painted off-screen.
    /// </summary>
    public void Frame(Vector2 pointer, float wheel, Action<Ui> draw, double? time = null)
    {
        Ui.Stickers.Update();
        Ui.BeginFrame(time ?? Raylib.GetTime());
        Ui.Pointer.Update(pointer, down: false, wheel);
        Pictures.Update();
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(Theme.Window);
        draw(Ui);
        Canvas.Flush();
        Raylib.EndTextureMode();
        Ui.ClearActions();
    }

    /// <summary>An encoded picture of one colour.</summary>
    public static byte[] Picture(int width, int height, SKColor colour, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(format, format == SKEncodedImageFormat.Png ? 100 : 80).ToArray();
    }

    public void Dispose()
    {
        Pictures.Dispose();
        Ui.Stickers.Dispose();
        Canvas.Dispose();
        Fonts.Dispose();
        Raylib.UnloadRenderTexture(Target);
        Raylib.CloseWindow();
    }
}
