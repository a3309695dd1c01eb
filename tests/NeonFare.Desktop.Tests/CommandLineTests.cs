/*
 * Starts the real executable through DesktopRun and judges it by its exit code and what it prints.
 * The cases pin three codes: 0 for help, 1 when no display is found and 2 for a refused option or
 * script. They use no virtual screen, so they also run where xvfb-run is missing.
 */
namespace NeonFare.Desktop.Tests;

/// <summary>What the executable says about its command line and scripts before it opens a window.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void HelpNamesEveryOption()
    {
        var run = DesktopRun.Plain("--help");
        Assert.Equal(0, run.ExitCode);
        // The last two entries are script actions, so the help has to cover the script syntax as
        // well.
        foreach (var option in new[] { "--data-dir", "--size", "--no-vsync", "--no-focus-pause", "--timings", "--frames", "--fixed-dt", "--script", "--shots", "--export-sounds", "screenshot NAME.png", "click X Y" })
            Assert.Contains(option, run.Output);
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoInsteadOfCrashing()
    {
        // Headless removes the display variables from the child's environment, so the result is
        // the same on a machine with a desktop.
        var run = DesktopRun.Headless("--frames", "1", "--data-dir", Directory.CreateTempSubdirectory("neonfare-nodisplay-").FullName);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("there is no display to open the window on", run.Errors);
    }

    [Theory]
    [InlineData("--size 12x8", "--size wants WIDTHxHEIGHT")]
    [InlineData("--frames 0", "--frames wants a whole number")]
    [InlineData("--fixed-dt soon", "--fixed-dt wants seconds")]
    [InlineData("--shots", "--shots needs a value")]
    [InlineData("--fly", "unknown option '--fly'")]
    [InlineData("--script /nonexistent/script.txt", "cannot read the script")]
    public void AWrongOptionIsExplainedAndNothingStarts(string args, string message)
    {
        // Splitting at spaces turns "--size 12x8" into two arguments, so no value in the cases may
        // contain a space itself.
        var run = DesktopRun.Plain(args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.Contains("--help", run.Errors);
    }

    [Theory]
    [InlineData("key down Banana", "unknown key 'Banana'")]
    [InlineData("click 10", "cannot read the action 'click 10'")]
    [InlineData("+soon quit", "a time offset wants seconds")]
    [InlineData("+3", "an offset needs an action")]
    [InlineData("screenshot ../outside.png", "a plain file name ending in .png")]
    [InlineData("trigger right 2", "a trigger wants")]
    [InlineData("jump", "cannot read the action 'jump'")]
    public void AWrongScriptLineIsNamedByItsNumber(string line, string message)
    {
        var folder = Directory.CreateTempSubdirectory("neonfare-script-").FullName;
        var script = Path.Combine(folder, "s.txt");
        // The wrong line comes fourth, after a comment, a valid action and a blank line, so the
        // expected ":4:" also proves that skipped lines are counted.
        File.WriteAllText(script, $"# a comment\n+1s key down Up\n\n{line}\nquit\n");
        var run = DesktopRun.Plain("--script", script);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"{script}:4: ", run.Errors);
        Assert.Contains(message, run.Errors);
    }
}
