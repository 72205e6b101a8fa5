using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A long stay in one scene must not leave anything behind per frame or per sound.</summary>
public class SoakTests
{
    [Fact]
    public void An_idle_city_holds_the_same_objects_and_behaviours_over_a_long_stay()
    {
        using var fx = new GameFixture();
        // The skeletons reach the idle player and fight; a big health keeps the stay in the city.
        fx.WriteSave("{\"maxHealth\":100000000}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir });
        h.Start("CityLevel1");
        // With the sword put away nothing dies: the undead strike an idle player for the whole stay.
        h.Step();
        foreach (var hand in new[] { "WeaponControllerR", "WeaponControllerL" })
            h.Engine.AllObjects.First(o => o.name == hand && o.Exists()).SetActive(false);
        h.RunFor(30);
        var e = h.Engine;
        var settled = (objects: e.ObjectCount, components: e.ComponentCount, behaviours: e.BehaviourCount);
        long soundsBefore = e.Audio.Played.Total;
        // A sound still ringing when a count is taken keeps its emitter; that is all the slack there is.
        const int ringing = 8;
        for (int minute = 1; minute <= 3; minute++)
        {
            h.RunFor(60);
            var now = (objects: e.ObjectCount, components: e.ComponentCount, behaviours: e.BehaviourCount);
            Assert.True(Math.Abs(now.objects - settled.objects) <= ringing
                        && Math.Abs(now.components - settled.components) <= ringing
                        && Math.Abs(now.behaviours - settled.behaviours) <= ringing,
                $"after {minute} min: {now} against {settled} at the start, {e.Audio.Played.Total - soundsBefore} sounds played");
        }
        Assert.True(e.Audio.Played.Total - soundsBefore > 100, $"only {e.Audio.Played.Total - soundsBefore} sounds in three minutes: the stay shows nothing");
        Assert.True(e.Audio.Played.Count <= PlayHistory.Capacity);
    }
}
