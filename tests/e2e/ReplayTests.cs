using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class ReplayTests
{
    /// <summary>
    /// A short play of the first city that uses every kind of input a recording holds: the head,
    /// the thumb, keys, the trigger held for a teleport, the sword hand, a snap turn, the other
    /// hand and a pause in the middle.
    /// </summary>
    private const string Play = """
        0.5 head 20 10
        1.0 down W
        1.8 up W
        2.0 pad 0.6 0
        2.1 down pad
        2.3 up pad
        2.4 pad 0 0
        3.0 down Escape
        3.05 up Escape
        3.5 down Escape
        3.55 up Escape
        4.0 head -10 25
        4.2 down MouseLeft
        5.4 up MouseLeft
        6.0 swing 30 -20
        6.2 swing
        6.6 swing 10 40 0.5
        6.9 rest
        7.2 down Q
        7.3 up Q
        7.5 down LeftShift
        7.6 down D
        8.2 release
        8.5 hand left
        """;

    private static (IReadOnlyList<string> trace, string recording) Run(InputScript script, bool record, long frames)
    {
        using var fx = new GameFixture();
        var text = new StringWriter();
        var recorder = record ? new InputRecorder(text, "a test's play", ownsWriter: false) : null;
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true, Script = script, Recorder = recorder });
        h.Start("CityLevel1");
        h.RunToQuit(frames);
        recorder?.Finish(h.Engine);
        return (h.TraceLines.ToList(), text.ToString());
    }

    [Fact]
    public void A_recorded_play_replays_to_the_same_trace()
    {
        var (first, recording) = Run(InputScript.Parse(Play), record: true, frames: 60 * 10);
        var (replay, _) = Run(InputScript.Parse(recording, "recording"), record: false, frames: 60 * 20);

        Assert.Equal(first, replay);
        // The play did something worth replaying, and the pause took no game time.
        foreach (var e in new[] { " pause", " resume", " teleport ", " turn -45", " hand left" })
            Assert.Contains(first, l => l.Contains(e));
        Assert.Contains("controller ", recording);
        Assert.EndsWith("quit" + Environment.NewLine, recording);
    }
}
