using System.Text.RegularExpressions;

namespace NeonFare.Desktop.Tests;

/// <summary>The real window under Xvfb, driven by scripts as a player would, judged by its screenshots.</summary>
public sealed class WindowTests
{
    // Where the demo scene puts its controls, in reference coordinates (1280x720).
    const int PlayX = 640, PlayY = 365;
    const int GasX = 1140, GasY = 580;
    const int ContinueX = 640, ContinueY = 400;

    [XvfbFact]
    public void TheDemoIsANeonNightThatAnswersKeysAndClicks()
    {
        var run = DesktopRun.Window($"""
            +0.5s screenshot first.png
            key down Up
            +1.5s screenshot fast.png
            key up Up
            click {PlayX} {PlayY}
            +0.3s screenshot clicked.png
            quit
            """, args: ["--timings"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var first = run.Shot("first.png");
        Assert.Equal((1280, 720), (first.Width, first.Height));
        Assert.True(first.DistinctColours() > 2000, "the picture is nearly blank");
        Assert.True(first.Count(Png.Magenta) > 4000, "too little neon magenta");
        Assert.True(first.Count(Png.Cyan) > 2000, "too little neon cyan");
        // The top of the sky is a deep indigo night; the sunset glows warm above the horizon in the middle.
        Assert.True(first.Count(p => p.B > p.G && p.R + p.G + p.B < 180, 120, 0, 380, 20) > 4500, "the sky's top is not night");
        Assert.True(first.Count(Png.Warm, 500, 150, 780, 215) > 2000, "no sunset sun on the horizon");
        // The PLAY control's magenta rim is drawn where its rectangle is.
        Assert.True(first.Count(Png.Magenta, 540, 326, 740, 334) > 100, "the PLAY control is not where it should be");

        var fast = run.Shot("fast.png");
        Assert.True(fast.Difference(first) > 4, "the picture did not move");
        // At the idle speed the colours lie together; at top speed the bleeding pulls red and blue apart.
        Assert.Equal((0, 0), first.RedToBlueOffset(300, 180, 980, 330, 10));
        var pulled = fast.RedToBlueOffset(300, 180, 980, 330, 10);
        Assert.True(Math.Abs(pulled.X) + Math.Abs(pulled.Y) >= 3, $"no colour bleeding at speed: {pulled}");
        Assert.True(run.Count("[Demo] Vertical +1.00") == 1 && run.Count("[Demo] GAS down") == 1, run.ToString());
        Assert.Equal(1, run.Count("[Demo] GAS up"));
        Assert.Equal(1, run.Count("[Demo] PLAY clicked"));
        Assert.True(run.Shot("clicked.png").Difference(fast) > 1);

        // Without a sound device (as under Xvfb on a server) the game plays silently and says so once.
        if (run.Errors.Contains("AUDIO: Failed to initialize", StringComparison.Ordinal))
            Assert.Single(Regex.Matches(run.Errors, Regex.Escape("[AUDIO] No sound device is ready: the game plays silently.")));

        Assert.Matches(new Regex(@"^timings: \d+ frames, mean frame \d+\.\d\d ms, 99th percentile \d+\.\d\d ms, start-up to first frame \d+ ms$", RegexOptions.Multiline), run.Output);
    }

    [XvfbFact]
    public void AWindowOfAnotherShapeIsLetterboxedAndClicksLandOnTheControlDrawnThere()
    {
        // 1000x700: the picture is scaled by 1000/1280 and centred between black bars above and below.
        var run = DesktopRun.Window($"""
            +0.3s screenshot boxed.png
            click {PlayX} 322
            +0.1s click {PlayX} 250
            +0.1s click {PlayX} {PlayY}
            +0.1s click 1235 {PlayY}
            +0.1s quit
            """, args: ["--size", "1000x700"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var shot = run.Shot("boxed.png");
        Assert.Equal((1000, 700), (shot.Width, shot.Height));
        const float scale = 1000f / 1280f;
        var top = (700 - (int)MathF.Round(720 * scale)) / 2;
        Assert.Equal(1000 * top, shot.Count(Png.Black, 0, 0, 1000, top));
        Assert.Equal(1000 * top, shot.Count(Png.Black, 0, 700 - top, 1000, 700));
        Assert.Equal(0, shot.Count(Png.Black, 0, top + 2, 1000, 700 - top - 2));
        // The PLAY rim, at its reference rectangle (540, 330, 200, 70) carried through the same scale and bars.
        int X(float x) => (int)(x * scale);
        int Y(float y) => top + (int)(y * scale);
        Assert.True(shot.Count(Png.Magenta, X(560), Y(327), X(720), Y(334)) > 60, "the PLAY control is not drawn at its place");

        // Only the click inside the control lands: 8 reference pixels above it or elsewhere is a miss.
        Assert.Equal(1, run.Count("[Demo] PLAY clicked"));
    }

    [XvfbFact]
    public void F11TogglesFullscreenAndBack()
    {
        var run = DesktopRun.Window("""
            +0.3s screenshot windowed.png
            key down F11
            +2f key up F11
            +0.5s screenshot full.png
            key down F11
            +2f key up F11
            +0.5s screenshot back.png
            quit
            """, screen: "1600x900");
        Assert.True(run.ExitCode == 0, run.ToString());
        var windowed = run.Shot("windowed.png");
        var full = run.Shot("full.png");
        Assert.Equal((1280, 720), (windowed.Width, windowed.Height));
        Assert.Equal((1600, 900), (full.Width, full.Height));
        Assert.Equal(0, full.Count(Png.Black));
        var back = run.Shot("back.png");
        Assert.Equal((1280, 720), (back.Width, back.Height));
    }

    [XvfbFact]
    public void LosingFocusReleasesAHeldPedalAndAsksForAPauseUnlessTurnedOff()
    {
        var script = $"""
            +0.3s press {GasX} {GasY}
            +0.3s focus off
            +0.3s screenshot away.png
            focus on
            release {GasX} {GasY}
            +0.3s click {ContinueX} {ContinueY}
            +0.2s quit
            """;
        var run = DesktopRun.Window(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Lines;
        var down = lines.IndexOf("[Demo] GAS down");
        var up = lines.IndexOf("[Demo] GAS up");
        var paused = lines.IndexOf("[Demo] paused: focus lost");
        Assert.True(down >= 0 && down < up && up < paused, run.ToString());
        // The release of the mouse after focus came back finds nothing held: the pedal hears one release.
        Assert.Equal(1, run.Count("[Demo] GAS up"));
        Assert.Equal(1, run.Count("[Demo] continued"));
        var away = run.Shot("away.png");
        Assert.True(away.Count(Png.Cyan, 440, 230, 840, 310) > 400, "no PAUSED title on the pause screen");

        var kept = DesktopRun.Window(script, args: ["--no-focus-pause"]);
        Assert.True(kept.ExitCode == 0, kept.ToString());
        Assert.Equal(1, kept.Count("[Demo] GAS up"));
        Assert.Equal(0, kept.Count("[Demo] paused: focus lost"));
    }

    [XvfbFact]
    public void GamepadTriggersPressPastHalfWayAndDriveTheAxis()
    {
        var run = DesktopRun.Window("""
            +0.1s trigger right -0.1
            +0.1s trigger right 0.1
            +0.1s trigger right -1
            +0.1s trigger left 1
            +0.1s trigger left -1
            +0.1s key down S
            +0.1s key up S
            +0.1s quit
            """);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(
            [
                "[Demo] Vertical +0.45", // right trigger at -0.1: not pressed, but the axis follows it
                "[Demo] GAS down",
                "[Demo] Vertical +0.55",
                "[Demo] GAS up",
                "[Demo] Vertical 0.00",
                "[Demo] BRAKE down",
                "[Demo] Vertical -1.00",
                "[Demo] BRAKE up",
                "[Demo] Vertical 0.00",
                "[Demo] BRAKE down",
                "[Demo] Vertical -1.00",
                "[Demo] BRAKE up",
                "[Demo] Vertical 0.00",
            ],
            run.Lines.Where(l => l.StartsWith("[Demo]", StringComparison.Ordinal)));
    }
}
