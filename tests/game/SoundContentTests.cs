using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The clips the game asks for by name, in the real content.</summary>
public class SoundContentTests
{
    [Theory]
    [InlineData("Dead")]
    [InlineData("Knife Hit Wall 4")]
    [InlineData("Hit0")]
    [InlineData("Pop0")]
    [InlineData("Pop1")]
    [InlineData("Pop2")]
    [InlineData("Pop3")]
    [InlineData("Pop4")]
    [InlineData("Coins0")]
    [InlineData("Coins1")]
    [InlineData("Coins2")]
    [InlineData("Bang")]
    [InlineData("Paid")]
    [InlineData("TooMuch")]
    [InlineData("Equiped")]
    [InlineData("WinWave")]
    [InlineData("WinLevel")]
    public void Every_clip_loaded_by_name_is_there_and_sounds(string clip)
    {
        var h = new HeadlessHost(TestGame.RealContent());
        h.Start("Title");
        var c = h.Engine.Audio.LoadClip(clip);
        Assert.NotNull(c);
        Assert.InRange(c.length, 0.05f, 20f);
        Assert.Contains(c.samples, s => Math.Abs((int)s) > 1000);
    }

    [Fact]
    public void All_the_sounds_together_stay_under_five_megabytes()
    {
        var dir = Path.Combine(GameContent.FindContentDir(), "sounds");
        long total = Directory.GetFiles(dir, "*.wav").Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 1, 5L * 1024 * 1024);
    }
}
