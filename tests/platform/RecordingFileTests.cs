/*
 * Checks that an input recording fails cleanly when its destination is bad or its disk is full,
 * and that recorded scripts are read and replayed correctly. The recorder and the script parser
 * are called in process. The last test starts the whole program through ProgramRunner and judges
 * it by exit code, standard output and standard error.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A recording never hangs, crashes or loses the play over where it is written.</summary>
public class RecordingFileTests
{
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/full")]
    [InlineData("folder")]
    public void A_recording_into_a_pipe_a_device_or_a_folder_is_refused_at_once(string what)
    {
        // Named pipes and /dev/full are taken from Linux here, so on other systems the test
        // returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = ProgramRunner.TempDir();
        var path = what.StartsWith('/') ? what : Path.Combine(dir, what);
        if (what == "fifo") System.Diagnostics.Process.Start("mkfifo", new[] { path })!.WaitForExit();
        if (what == "folder") Directory.CreateDirectory(path);
        // Opening a pipe for writing can block until a reader appears. Create therefore runs on a
        // task raced against a ten-second delay, and a hang fails the next assertion instead of
        // stalling the run.
        var open = Task.Run(() => InputRecorder.Create(path, "header"));
        Assert.Same(open, Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))).Result);
        // A faulted task wraps its error in an AggregateException, so the recorder's own exception
        // is the inner one. Had Create succeeded, this would be null and fail.
        var e = Assert.IsAssignableFrom<IOException>(open.Exception?.InnerException);
        Assert.Contains("not a file", e.Message);
    }

    /// <summary>
    /// TextWriter's other Write overloads end in Write(char), so overriding this one makes text of
    /// any length fail.
    /// </summary>
    private sealed class FullDisk : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Flush() => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_recording_on_a_full_disk_stops_with_a_reason_and_the_play_goes_on()
    {
        var engine = new Engine(new ManualClock(), 1);
        var r = new InputRecorder(new FullDisk(), "header");
        var keys = new ScriptedKeys();
        keys.Set(Key.W, true);
        r.Capture(engine, new ScriptedHeadset(), keys);
        // An exception from Capture, Finish or Dispose would fail the test, so the disk error may
        // surface only as this false result and the text in Failure.
        Assert.False(r.Finish(engine));
        r.Dispose();
        Assert.Contains("No space", r.Failure);
    }

    [Fact]
    public void A_recording_says_the_scene_and_seed_it_was_made_on_and_a_script_by_hand_says_none()
    {
        var rec = InputScript.Parse("# gatewatch 1.2: the input of a play of CityLevel3, seed 7, from input second 0.\n# Replay it: ...\n0.5 down W\n");
        Assert.Equal(("CityLevel3", 7), (rec.RecordedScene, rec.RecordedSeed));
        var byHand = InputScript.Parse("# walk a bit\n0.5 down W\n1 up W\n");
        Assert.Null(byHand.RecordedScene);
    }

    [Fact]
    public void A_recording_cut_short_ends_where_it_ends_and_one_on_another_scene_is_warned_about()
    {
        var dir = ProgramRunner.TempDir();
        var file = Path.Combine(dir, "cut.txt");
        // The script stops at 0.6 with no closing entry, yet the run must still quit by itself
        // with exit code 0.
        File.WriteAllText(file, "# gatewatch 1: the input of a play of CastleTutorial, seed 12345.\n0.2 down W\n0.6 up W\n");
        var r = ProgramRunner.Run(new[] { "--headless", "--script", file, "--scene", "CastleTutorial", "--trace" }, timeoutSeconds: 60);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains(" quit", r.Stdout);
        Assert.DoesNotContain("warning", r.Stderr);

        // The mismatch is only a warning: the replay still runs and exits with 0.
        var other = ProgramRunner.Run(new[] { "--headless", "--script", file, "--scene", "CityLevel1", "--seed", "3" }, timeoutSeconds: 60);
        Assert.Equal(0, other.ExitCode);
        Assert.Contains("was recorded in CastleTutorial with seed 12345, but this run plays CityLevel1 with seed 3", other.Stderr);
    }
}
