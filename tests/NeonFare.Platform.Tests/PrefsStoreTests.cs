/*
 * Checks that saved preferences reach the disk at once, survive a restart and recover from a
 * damaged file. Most tests go through the static Prefs and call engine.Boot() to stand for a
 * restart, since that opens the store file again. The last one leaves the engine's services aside:
 * it runs a separate writer program, kills it mid-write and opens the same file with PrefsStore.
 */
using System.Diagnostics;
using System.Text.Json;

namespace NeonFare.Platform.Tests;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so each test starts with an engine
    /// of its own.
    /// </summary>
    readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    string StorePath => Path.Combine(engine.DataFolder, PrefsStore.FileName);

    [Fact]
    public void An_absent_key_gives_the_callers_default_and_a_set_value_is_on_disk_at_once_and_after_reopening()
    {
        Assert.Equal(7, Prefs.GetInt("Level", 7));
        Assert.False(Prefs.HasKey("Level"));
        // Reading a default must not create the file; only a write does.
        Assert.False(File.Exists(StorePath));

        Prefs.SetInt("Level", 3);
        Prefs.SetInt("Score", -250);
        // Reading the file directly, before a reboot, shows that SetInt has already written it, as
        // a flat JSON object of integers.
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(StorePath))!;
        Assert.Equal(3, onDisk["Level"]);
        Assert.Equal(-250, onDisk["Score"]);

        engine.Boot();
        Assert.Equal(3, Prefs.GetInt("Level", 7));
        Assert.Equal(-250, Prefs.GetInt("Score", 0));
        // Keys are case-sensitive: "level" is absent although "Level" holds 3.
        Assert.Equal(0, Prefs.GetInt("level", 0));
        Assert.Empty(engine.Log.Entries);
    }

    [Fact]
    public void DeleteAll_forgets_every_key_on_disk_too()
    {
        Prefs.SetInt("Level", 3);
        Prefs.SetInt("SoundMuted", 1);
        Prefs.DeleteAll();
        Assert.Equal(1, Prefs.GetInt("Level", 1));
        engine.Boot();
        Assert.Equal(1, Prefs.GetInt("Level", 1));
        Assert.Equal(0, Prefs.GetInt("SoundMuted", 0));
        Prefs.SetInt("Level", 2);
        Assert.Equal(2, Prefs.GetInt("Level", 1));
    }

    [Theory]
    [InlineData("{\"Level\": 3, \"Score\": ")]
    [InlineData("\u0001\u00ffgarbage")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Level\": \"three\"}")]
    [InlineData("{\"Level\": 1.5}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_broken_store_starts_from_defaults_and_is_kept_aside_and_reported(string content)
    {
        // The damaged file has to be in place before Boot, which is when the store is read.
        File.WriteAllText(StorePath, content);
        engine.Boot();

        Assert.Equal(1, Prefs.GetInt("Level", 1));
        var aside = Engine.Services.Prefs.SetAsidePath;
        Assert.NotNull(aside);
        Assert.Equal(engine.DataFolder, Path.GetDirectoryName(aside));
        Assert.NotEqual(StorePath, aside);
        Assert.Equal(content, File.ReadAllText(aside));
        var report = Assert.Single(engine.Log.Entries);
        Assert.Equal(LogLevel.Report, report.Level);
        Assert.Contains(aside, report.Message, StringComparison.Ordinal);

        // The game goes on with a sound store, and the kept file stays as it was.
        Prefs.SetInt("Level", 2);
        engine.Boot();
        Assert.Equal(2, Prefs.GetInt("Level", 1));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Two_broken_stores_in_a_row_are_both_kept()
    {
        File.WriteAllText(StorePath, "first");
        engine.Boot();
        var first = Engine.Services.Prefs.SetAsidePath!;
        File.WriteAllText(StorePath, "second");
        engine.Boot();
        var second = Engine.Services.Prefs.SetAsidePath!;
        // The name of a kept file must differ each time, or the second damaged store would
        // overwrite the first.
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
    }

    [Fact]
    public void Writing_leaves_no_temporary_file_behind_even_when_the_replace_fails()
    {
        for (var i = 0; i < 20; i++)
            Prefs.SetInt("Counter", i);
        Assert.Equal([PrefsStore.FileName], Directory.GetFiles(engine.DataFolder).Select(Path.GetFileName));

        // The target is a folder, so the final rename cannot happen.
        var blocked = Path.Combine(engine.Folder, "blocked");
        Directory.CreateDirectory(blocked);
        // GetFiles lists files only, so the blocked folder does not count, while a temporary file
        // left beside it would.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "x"));
        Assert.Empty(Directory.GetFiles(engine.Folder));
    }

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_a_store_that_opens_with_a_value_it_wrote()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "prefs-writer", "PrefsWriter.dll");
        Assert.True(File.Exists(writer), writer);
        var path = Path.Combine(engine.Folder, "killed", PrefsStore.FileName);
        var previous = 0;
        for (var round = 0; round < 5; round++)
        {
            // Each round kills the writer 5 to 59 milliseconds after its first line, so the kills
            // land at different points of a write.
            var written = KillWhileWriting(writer, path, Random.Shared.Next(5, 60));
            var store = PrefsStore.Open(path);
            // No set-aside path means the file was read as a whole store, not found damaged.
            Assert.Null(store.SetAsidePath);
            var counter = store.GetInt("Counter", -1);
            var twice = store.GetInt("Twice", -1);
            // Each run counts on from what the last one left; the kill may fall between the two
            // writes of a count or in the middle of one.
            Assert.True(written > previous, $"round {round} printed {written} after {previous} was stored");
            // The writer prints a count after storing both values, so the file can be at most one
            // count ahead. If it printed 41 and died after storing Counter 42 but before Twice 84,
            // the file holds 42 and 82, which is 2 * (42 - 1).
            Assert.InRange(counter, written, written + 1);
            Assert.True(twice == 2 * counter || twice == 2 * (counter - 1), $"Counter {counter}, Twice {twice}");
            // The next run starts one above the stored counter, not above the last printed one.
            previous = counter;
        }
    }

    // Starts the writer, lets it store values for a while, kills it, and returns the last value it said it stored.
    static int KillWhileWriting(string writer, string path, int milliseconds)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var firstLine = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the output and is not a stored value.
            if (e.Data == null)
                return;
            lock (lines)
                lines.Add(e.Data);
            firstLine.TrySetResult();
        };
        process.BeginOutputReadLine();
        // Waiting for the first line keeps start-up time out of the delay, so the kill falls while
        // values are being written.
        Assert.True(firstLine.Task.Wait(TimeSpan.FromSeconds(30)), "the writer never stored a value");
        Thread.Sleep(milliseconds);
        process.Kill();
        // Without a timeout this also waits until the redirected output has been read to its end,
        // so the last entry in lines really is the last one printed.
        process.WaitForExit();
        Assert.True(process.ExitCode != 0);
        lock (lines)
            return int.Parse(lines[^1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
