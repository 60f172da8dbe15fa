namespace Parley.AppFigures;

/// <summary>
/// The list of 5,000 contacts photographed at a few places as the wheel moves it, so that two builds'
/// pixels can be compared (ImageMagick's <c>compare -metric AE</c>): rows seen for the first time, rows
/// seen again after scrolling back, the row under the pointer, unread marks. Each place is taken twice,
/// half a second apart, so that both looks of the blinking marks are there.
/// </summary>
internal static class ListScreens
{
    /// <summary>How many contacts have a waiting message, so that their rows show the unread mark.</summary>
    public const int Unread = 40;

    private static readonly int[] Notches = [0, 1, 3, 6, -4, -5, 30];

    public static void Take(AppProcess parley, string directory)
    {
        Directory.CreateDirectory(directory);
        parley.PointAt(240, 600);
        for (var place = 0; place < Notches.Length; place++)
        {
            // A notch at a time: the window takes one notch a frame, so faster ones could merge.
            for (var notch = 0; notch < Math.Abs(Notches[place]); notch++)
            {
                parley.Wheel(down: Notches[place] > 0, 1);
                Thread.Sleep(100);
            }
            // Time for the avatars in view to arrive.
            Thread.Sleep(2000);
            parley.Screenshot(Path.Combine(directory, $"list-{place}-a.png"));
            Thread.Sleep(500);
            parley.Screenshot(Path.Combine(directory, $"list-{place}-b.png"));
        }
    }
}
