using Gatewatch.Desktop;
using Gatewatch.Platform;
using Gatewatch.Robot;

namespace Gatewatch.Tests;

/// <summary>
/// The robot's whole campaign from a fresh recruit on the command line's seed, as
/// `--autoplay --report` plays it: half a minute of play, so it is played once per test run and
/// every test that asks about that campaign reads the same run (its milestones, report, trace,
/// save file and the game as it stood at the end).
/// </summary>
internal sealed class CampaignRun
{
    private static readonly Lazy<CampaignRun> once = new(() => new CampaignRun(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static CampaignRun Shared => once.Value;

    public GameFixture Fixture { get; } = new();
    public StringWriter Output { get; } = new();
    public PlayReport Report { get; }
    public Autoplay Robot { get; }
    public HeadlessHost Host { get; }

    private CampaignRun()
    {
        Report = new PlayReport(TestGame.RealContent().Campaign, RobotCharacter.Read);
        Robot = new Autoplay(Output, new AutoplaySettings { Seed = Curve.Seed }) { Report = Report };
        // Any engine error on the way fails the run.
        Host = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = Fixture.DataDir, KeepTrace = true, Driver = Robot });
        Host.Start("Title");
        Host.RunToQuit((long)(Curve.GameHours * 3600 / Host.FrameTime));
        Report.End(null);
        // The tests read the run while others are still reading it: it goes when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Host.Dispose();
            Fixture.Dispose();
        };
    }
}
