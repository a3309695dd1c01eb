/*
 * Plays whole sessions of the game from scripts, then judges them by the pictures and the log they
 * leave. Each test hands one script to Play and works on the returned RunResult, so the assertions
 * start from saved screenshots and captured output, not from a live window. AssertRan comes first,
 * Shot then loads and sanity-checks a picture, and the other Assert helpers count neon-coloured
 * pixels in known rectangles through Rim and Inside. Those rectangles come from the fields here or
 * from Layout, and their thresholds are pixel counts that hold for a 1280x720 picture.
 */
using static NeonFare.Desktop.Tests.GameRun;

namespace NeonFare.Desktop.Tests;

/// <summary>
/// The real game in its window under Xvfb, played by scripts through the mouse and the keys, and
/// judged by its screenshots: each screen's distinctive widgets are looked for where they are drawn.
/// </summary>
public sealed class GameWindowTests
{
    // The screens' titles, in reference pixels (the window is 1280x720, so one to one).
    static readonly UiRect MenuTitle = new(380, 90, 520, 90);
    /// <summary>
    /// Searched for Png.Warm pixels, whereas the other title rectangles are searched for cyan or
    /// magenta.
    /// </summary>
    static readonly UiRect CrashedTitle = new(440, 180, 400, 76);
    static readonly UiRect WonTitle = new(400, 170, 480, 70);
    /// <summary>
    /// The same rectangle as WonTitle, so only the colour tells the two screens apart: the rating
    /// prompt's title is counted in magenta, the won screen's in cyan.
    /// </summary>
    static readonly UiRect RaterTitle = new(400, 170, 480, 70);
    static readonly UiRect CardTitle = new(340, 104, 600, 70);
    /// <summary>
    /// Used both to find the button's magenta rim and to click its centre, (640, 610). It is
    /// written by hand rather than read from Layout, so it has to follow the card if that moves.
    /// </summary>
    static readonly UiRect CardCloseButton = new(490, 570, 300, 80);
    static readonly UiRect FirstAchievementStatus = new(500, 160, 110, 50);
    static readonly UiRect FirstBestScore = new(700, 210, 420, 36);

    // Neon cyan, also as it lights up white under the pointer or while pressed.
    static bool Cyan((int R, int G, int B) p) => p.G > 150 && p.B > 160 && p.G - p.R > 50;

    /// <summary>
    /// Bounds the gap between red and green instead of green itself, so a brightened (255, 170,
    /// 255) still passes here, while Png.Magenta rejects it for its green of 170.
    /// </summary>
    static bool Magenta((int R, int G, int B) p) => p.R > 190 && p.B > 140 && p.R - p.G > 80;

    /// <summary>
    /// Counts the pixels in a band along the rectangle's edge, from 3 pixels outside to 5 inside,
    /// by taking the count of the shrunken rectangle from that of the grown one. A label in the
    /// middle cancels out. For a 300x80 button the band holds 306 * 86 - 290 * 70 = 6016 pixels,
    /// the most this could return.
    /// </summary>
    static int Rim(Png shot, UiRect r, Func<(int R, int G, int B), bool> colour)
    {
        int x0 = (int)r.X, y0 = (int)r.Y, x1 = (int)(r.X + r.Width), y1 = (int)(r.Y + r.Height);
        // Count does not clip, so the rectangle must lie at least 3 pixels inside the picture, or
        // the grown region reads pixels of a neighbouring row or runs off the array.
        return shot.Count(colour, x0 - 3, y0 - 3, x1 + 3, y1 + 3) - shot.Count(colour, x0 + 5, y0 + 5, x1 - 5, y1 - 5);
    }

    /// <summary>
    /// Counts over the whole rectangle, which suits titles and text, where the colour fills the
    /// middle and there is no rim to isolate.
    /// </summary>
    static int Inside(Png shot, UiRect r, Func<(int R, int G, int B), bool> colour) =>
        shot.Count(colour, (int)r.X, (int)r.Y, (int)(r.X + r.Width), (int)(r.Y + r.Height));

    /// <summary>A picture with something on it, and not the one before it.</summary>
    static Png Shot(RunResult run, string name, Png? previous = null)
    {
        var shot = run.Shot(name);
        // The rectangles are used as screen pixels without scaling, so a picture of another size
        // would make the checks look in the wrong places.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 300, $"{name} is nearly blank");
        // A mean change of more than 1 per channel is required, which catches a script step that
        // had no effect. Leave out the previous picture where the two may rightly look alike.
        if (previous != null)
            Assert.True(shot.Difference(previous) > 1, $"{name} looks the same as the picture before it");
        return shot;
    }

    static void AssertMenu(Png shot, string name)
    {
        Assert.True(Inside(shot, MenuTitle, Magenta) > 3000, $"{name}: no NEON FARE title");
        Assert.True(Rim(shot, Layout.PlayRect, Cyan) > 600, $"{name}: no PLAY button");
    }

    /// <summary>
    /// Wants all three driving controls at once. The brake is told from the accelerator by its
    /// magenta rim, and the pause button has a lower threshold than the pedals.
    /// </summary>
    static void AssertHud(Png shot, string name)
    {
        Assert.True(Rim(shot, Layout.GasRect, Cyan) > 600, $"{name}: no accelerator pedal");
        Assert.True(Rim(shot, Layout.BrakeRect, Magenta) > 600, $"{name}: no brake pedal");
        Assert.True(Rim(shot, Layout.PauseRect, Cyan) > 200, $"{name}: no pause button");
    }

    /// <summary>
    /// Needs the cyan title as well as the button, because the title's rectangle alone is shared
    /// with the rating prompt.
    /// </summary>
    static void AssertWon(Png shot, string name)
    {
        Assert.True(Inside(shot, WonTitle, Cyan) > 2000, $"{name}: no STAGE CLEARED title");
        Assert.True(Rim(shot, Layout.NextStageRect, Cyan) > 600, $"{name}: no NEXT STAGE button");
    }

    /// <summary>
    /// Call this before loading any screenshot: a run that failed then reports its own text instead
    /// of a missing or odd picture.
    /// </summary>
    static void AssertRan(RunResult run) => Assert.True(run.ExitCode == 0, run.ToString());

    /// <summary>
    /// Goes through the first stage twice, since CrashLevel cannot be passed unaided: once to crash
    /// and let the revive offer lapse, then with god mode switched on before the accelerator is
    /// pressed. The win leads on to ClearLevel, which is only paused and left for the menu.
    /// </summary>
    [XvfbFact]
    public void AStageRunsFromTheMenuThroughACrashToAWonStageAndTheProfileScreensListWhatWasEarned()
    {
        // The waits are part of the test. The picture 3 seconds after the accelerator goes down
        // must fall within the revive countdown, and the one 10 seconds later must fall after it.
        // The click at 640 445 is a bare reference point on the pause screen, not a Layout value,
        // so it must be updated by hand if that screen changes.
        var run = Play($"""
            +0.5s screenshot menu.png
            click {Layout.Settings}
            +0.5s screenshot settings.png
            click {Layout.Sound}
            +0.3s screenshot muted.png
            key down Esc
            +2f key up Esc
            +0.5s screenshot closed.png
            click {Layout.Play}
            +0.6s screenshot glide.png
            +3s screenshot play.png
            press {Layout.Gas}
            +3s screenshot crashed.png
            release {Layout.Gas}
            +10s screenshot lapsed.png
            click {Layout.CrashedMenu}
            +0.5s screenshot menu-again.png
            click {Layout.Play}
            +3.5s click {Layout.God}
            +0.2s press {Layout.Gas}
            +6s screenshot won.png
            release {Layout.Gas}
            +2f click {Layout.NextStage}
            +0.5s screenshot next.png
            key down Esc
            +2f key up Esc
            +0.3s screenshot paused.png
            key down Esc
            +2f key up Esc
            +0.3s click {Layout.Pause}
            +0.3s click 640 445
            +0.5s click {Layout.Trophies}
            +0.5s screenshot trophies.png
            key down Esc
            +2f key up Esc
            +0.3s click {Layout.Ranks}
            +0.5s screenshot ranks.png
            quit
            """, [CrashLevel, ClearLevel], args: ["--dev"]);
        AssertRan(run);

        var menu = Shot(run, "menu.png");
        AssertMenu(menu, "menu");
        // The settings panel rests closed; it unfolds under its button, and Esc folds it again.
        Assert.True(Rim(menu, Layout.SoundRect, Cyan) < 50, $"the settings panel shows before it was opened ({Rim(menu, Layout.SoundRect, Cyan)})");
        var settings = Shot(run, "settings.png", menu);
        Assert.True(Rim(settings, Layout.SoundRect, Cyan) > 300, $"the settings panel did not open ({Rim(settings, Layout.SoundRect, Cyan)})");
        Assert.Contains("[GuiController] SoundMuted: True", run.Output, StringComparison.Ordinal);
        // The region is set by hand around the icon on the sound switch, and comparing with the
        // settings picture also proves that the click changed something.
        Assert.True(Shot(run, "muted.png", settings).Count(Png.Warm, 1210, 90, 1260, 135) > 30, "no muted icon on the sound switch");
        var closed = Shot(run, "closed.png");
        Assert.True(Rim(closed, Layout.SoundRect, Cyan) < 50, $"Esc did not close the settings panel ({Rim(closed, Layout.SoundRect, Cyan)})");

        // The camera glides from the menu pose with no screen shown, then the HUD comes.
        var glide = Shot(run, "glide.png", closed);
        // Allows up to 99 cyan pixels per rim, because the scene behind may hold some of that
        // colour even when no button is drawn.
        Assert.True(Rim(glide, Layout.PlayRect, Cyan) < 100 && Rim(glide, Layout.GasRect, Cyan) < 100, "a screen shows during the glide");
        var play = Shot(run, "play.png", glide);
        AssertHud(play, "play");

        var crashed = Shot(run, "crashed.png", play);
        Assert.True(Inside(crashed, CrashedTitle, Png.Warm) > 1500, $"no CRASHED title ({Inside(crashed, CrashedTitle, Png.Warm)})");
        // The revive and menu buttons exclude each other. This picture must show the first without
        // the second, and the one after the countdown must show the reverse, so both are checked
        // in both pictures.
        Assert.True(Rim(crashed, Layout.ReviveRect, Cyan) > 600, $"no revive button while the countdown runs ({Rim(crashed, Layout.ReviveRect, Cyan)})");
        Assert.True(Rim(crashed, Layout.CrashedMenuRect, Magenta) < 100, $"the menu button shows while a revive is offered ({Rim(crashed, Layout.CrashedMenuRect, Magenta)})");
        Assert.Contains("CRASH: 1.", run.Output, StringComparison.Ordinal);
        var lapsed = Shot(run, "lapsed.png", crashed);
        Assert.True(Rim(lapsed, Layout.ReviveRect, Cyan) < 100, $"the revive button outlived its countdown ({Rim(lapsed, Layout.ReviveRect, Cyan)})");
        Assert.True(Rim(lapsed, Layout.CrashedMenuRect, Magenta) > 600, $"no menu button after the countdown ({Rim(lapsed, Layout.CrashedMenuRect, Magenta)})");

        AssertMenu(Shot(run, "menu-again.png", lapsed), "menu again");
        var won = Shot(run, "won.png");
        AssertWon(won, "won");
        Assert.Contains("WON: 1.", run.Output, StringComparison.Ordinal);
        var next = Shot(run, "next.png", won);
        AssertHud(next, "next stage");
        // Level 2 is ClearLevel, the second entry of the array given to Play, so this line shows
        // that NEXT STAGE moved on instead of replaying the stage.
        Assert.Contains("[LEVELCONTROLLER] Current: 2", run.Output, StringComparison.Ordinal);
        Assert.True(Shot(run, "paused.png", next).Count(Cyan, 440, 200, 840, 280) > 1500, "Esc did not pause the stage");

        // The stage won unlocked the first achievement and put a score on the leaderboard.
        var trophies = Shot(run, "trophies.png");
        Assert.True(Inside(trophies, FirstAchievementStatus, Cyan) > 100, $"the earned achievement is not marked EARNED ({Inside(trophies, FirstAchievementStatus, Cyan)})");
        var ranks = Shot(run, "ranks.png", trophies);
        Assert.True(Inside(ranks, FirstBestScore, Magenta) > 100, $"the leaderboard lists no score ({Inside(ranks, FirstBestScore, Magenta)})");
    }

    /// <summary>
    /// Crashes on the same impassable stage but without god mode, so the win at the end can only
    /// come from the revive.
    /// </summary>
    [XvfbFact]
    public void TheReviveButtonShowsTheRewardedCardWhoseRewardDrivesTheCarOn()
    {
        // The accelerator is released before the revive button is clicked, and pressed again once
        // the card is closed. That second press is held until the script quits, which carries the
        // car to the finish. The 12 seconds on the card leave time for the reward to be granted
        // before the close button is clicked.
        var run = Play($"""
            +0.5s click {Layout.Play}
            +3.5s press {Layout.Gas}
            +3s release {Layout.Gas}
            screenshot crashed.png
            +2f click {Layout.Revive}
            +0.5s screenshot card.png
            +12s screenshot earned.png
            click {GameRun.At(CardCloseButton.Center)}
            +0.3s press {Layout.Gas}
            +0.5s screenshot revived.png
            +8s screenshot won.png
            quit
            """, [CrashLevel]);
        AssertRan(run);
        var crashed = Shot(run, "crashed.png");
        Assert.True(Rim(crashed, Layout.ReviveRect, Cyan) > 600, $"no revive button ({Rim(crashed, Layout.ReviveRect, Cyan)})");
        var card = Shot(run, "card.png", crashed);
        Assert.True(Inside(card, CardTitle, Magenta) > 2000, $"no intermission card ({Inside(card, CardTitle, Magenta)})");
        Assert.True(Rim(card, CardCloseButton, Magenta) > 600, $"the card has no close button ({Rim(card, CardCloseButton, Magenta)})");
        // The result is not needed: the call itself checks that the card's picture changed during
        // the wait.
        Shot(run, "earned.png", card);
        // The two log lines tie the reward to the revive of stage 1, which the pictures alone
        // could not show. Contains does not check their order.
        Assert.Contains("[RewardedAd] OnUserEarnedReward", run.Output, StringComparison.Ordinal);
        Assert.Contains("REVIVE: 1.", run.Output, StringComparison.Ordinal);
        AssertHud(Shot(run, "revived.png"), "revived");
        AssertWon(Shot(run, "won.png"), "won after the revive");
    }

    /// <summary>
    /// Sets the counts so low that a single play makes both the prompt and the intermission due,
    /// then checks that they come one after the other: prompt, won screen, intermission, next
    /// stage.
    /// </summary>
    [XvfbFact]
    public void AWonStageShowsTheRatingPromptWhenDueAndTheNextStageAnIntermission()
    {
        var run = Play($"""
            +0.5s click {Layout.Play}
            +3.5s press {Layout.Gas}
            +5s release {Layout.Gas}
            screenshot rater.png
            +2f click {Layout.Later}
            +0.3s screenshot won.png
            click {Layout.NextStage}
            +0.5s screenshot intermission.png
            click {GameRun.At(CardCloseButton.Center)}
            +0.5s screenshot next.png
            quit
            """, [ClearLevel], config =>
        {
            // These edits go into the run's own copy of the configuration, and only because levels
            // are passed, as Play ignores the callback without them. The shipped file must have
            // these sections and at least one gameplay trigger, or the indexing throws.
            config["rater"]!["gameplaysInSessionToShow"] = 1;
            config["ads"]!["gameplayTriggers"]![0]!["gameplayCount"] = 1;
            config["ads"]!["gameplayTriggers"]![0]!["reviveDelay"] = 0;
        });
        AssertRan(run);
        var rater = Shot(run, "rater.png");
        Assert.True(Inside(rater, RaterTitle, Magenta) > 1500, $"no rating prompt ({Inside(rater, RaterTitle, Magenta)})");
        Assert.True(Rim(rater, Layout.RateNowRect, Cyan) > 600, $"no RATE NOW button ({Rim(rater, Layout.RateNowRect, Cyan)})");
        var won = Shot(run, "won.png", rater);
        AssertWon(won, "won under the prompt");
        // The won title has just been found in this same rectangle, so little magenta here means
        // that the prompt is gone, not that the screen is empty.
        Assert.True(Inside(won, RaterTitle, Magenta) < 200, $"the prompt stayed after LATER ({Inside(won, RaterTitle, Magenta)})");
        var intermission = Shot(run, "intermission.png", won);
        Assert.True(Inside(intermission, CardTitle, Magenta) > 2000, $"no intermission before the next stage ({Inside(intermission, CardTitle, Magenta)})");
        Assert.Contains("[StateController] Should show AD", run.Output, StringComparison.Ordinal);
        AssertHud(Shot(run, "next.png", intermission), "the next stage");
    }

    /// <summary>
    /// A new player's first stage, with the shipped levels, by the mouse alone and by the keys
    /// alone: full speed, then a stop on the brake to let the truck of the stage's lane pass
    /// (at full speed all the way it hits the car), then full speed to the finish.
    /// </summary>
    [XvfbFact]
    public void TheFirstStageCanBeWonWithTheMouseAloneAndWithTheKeysAlone()
    {
        // The pedal times, 6 seconds of gas and 4.5 of brake, are matched to the truck's passing
        // and rely on the fixed seed that Play passes. Both runs name their test explicitly, since
        // the caller's name would be the same for the two.
        var mouse = Play($"""
            +0.5s screenshot menu.png
            click {Layout.Play}
            +3.5s press {Layout.Gas}
            +2s screenshot driving.png
            +4s release {Layout.Gas}
            +2f press {Layout.Brake}
            +4.5s release {Layout.Brake}
            +2f press {Layout.Gas}
            +25s screenshot won.png
            quit
            """, test: "FirstStageByMouse");
        // Follows the same timing as the mouse run, with Enter in place of the PLAY click. No
        // coordinates are needed, so the string is not interpolated.
        var keys = Play("""
            +0.5s key down Enter
            +2f key up Enter
            +3.5s key down Up
            +2s screenshot driving.png
            +4s key up Up
            key down Down
            +4.5s key up Down
            key down Up
            +25s screenshot won.png
            quit
            """, test: "FirstStageByKeys");
        foreach (var run in new[] { mouse, keys })
        {
            AssertRan(run);
            var driving = Shot(run, "driving.png");
            AssertHud(driving, "driving");
            AssertWon(Shot(run, "won.png", driving), "won");
            // Without a saved stage the game has to start on the first one.
            Assert.Contains("[LEVELCONTROLLER] Current: 1", run.Output, StringComparison.Ordinal);
            Assert.Contains("WON: 1.", run.Output, StringComparison.Ordinal);
        }
    }
}
