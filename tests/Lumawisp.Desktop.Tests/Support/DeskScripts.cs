namespace Lumawisp.Desktop.Tests.Support;

/// <summary>Script lines several runs share: window pixels, counted in frames, on the virtual desk.</summary>
public static class DeskScripts
{
    /// <summary>The first frames of a run with a microphone: its question allowed, then the instructions and the first-run hint closed.</summary>
    public const string StartAllowingTheMicrophone = """
        wait 5
        tap AllowPermission
        wait 3
        tap CloseModal
        tap DismissHint
        """;

    /// <summary>On the edit screen of the 540 × 960 window: the sticker tray dragged to its far end, where the heart is.</summary>
    public static string ScrollTrayToTheHeart => ScrollTrayToTheHeartIn(WindowPoints.Portrait);

    private static readonly int[] TrayDrag = [430, 380, 330, 280, 230, 180, 150, 80];

    /// <summary>On the edit screen: the sticker tray dragged to its far end, where the heart is.</summary>
    public static string ScrollTrayToTheHeartIn(WindowPoints w)
    {
        var moves = string.Join('\n', TrayDrag.Select(x => $"move {w.Bar(x, 900)}"));
        return $"down {w.Bar(450, 900)}\n{moves}\nwait 3\nup\nwait 5";
    }

    /// <summary>On the edit screen of the 540 × 960 window: a heart placed and dragged to window (350, 390).</summary>
    public static string PlaceHeart => PlaceHeartIn(WindowPoints.Portrait);

    /// <summary>On the edit screen: a heart placed and dragged to (350, 390) of the photo as the 540 × 960 window shows it.</summary>
    public static string PlaceHeartIn(WindowPoints w) => $"""
        tap heart
        wait 5
        down {w.Photo(270, 480)}
        move {w.Photo(280, 480)}
        move {w.Photo(350, 390)}
        wait 2
        up
        wait 3
        """;

    /// <summary>A desk picture captured, a cat put on it, and the edit screen left with Done.</summary>
    public static string CaptureWithCat(int picture) => $"""
        camera picture {picture}
        wait 10
        tap OpenAddScreen
        wait 20
        tap TakePicture
        wait 45
        tap cat
        wait 3
        tap DoneButtonDown
        wait 10
        """;

    /// <summary>In draw mode: a line drawn from window (150, y), right and a little down and up again.</summary>
    public static string Stroke(int y) => $"down 150 {y}\nmove 170 {y}\nmove 200 {y + 10}\nmove 230 {y + 20}\nmove 260 {y + 10}\nup\nwait 2";
}
