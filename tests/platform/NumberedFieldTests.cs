/*
 * Tests array fields that a scene fills through numbered names such as slot0 or wave1Timer. Rack
 * declares two such groups, and Scene writes a Rack with the given fields beside four objects for
 * its references to find.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public sealed class Rack : Behaviour
{
    /// <summary>
    /// The numbers are the first index and the count: 0 and 4 allow slot0 to slot3, so slot4 is an
    /// error.
    /// </summary>
    [Setting] [Numbered("slot{0}", 0, 4)] public GameObject?[] slots = new GameObject?[4];
    /// <summary>
    /// Counting starts at 1 here, so wave3Timer lands in timers[2]. The range applies to each
    /// element.
    /// </summary>
    [Setting] [Numbered("wave{0}Timer", 1, 3), ValueRange(0, 60)] public float[] timers = new float[3];
}

/// <summary>A numbered group of scene names lands on one array, element by element.</summary>
public class NumberedFieldTests
{
    private static Dictionary<string, string> Scene(string fields) => new()
    {
        ["A"] = $"""
            objects:
              - name: R
                components:
                  - Rack: {fields}
              - name: P0
              - name: P1
              - name: P2
              - name: P3
            """,
    };

    [Fact]
    public void Each_numbered_name_fills_its_own_element_and_copies_keep_their_own_array()
    {
        // The names come out of order and with gaps; slot2 and wave2Timer keep their defaults,
        // null and 0.
        var h = TestGame.Host(Scene("{ slot0: /P0, slot3: /P3, slot1: /P1, wave1Timer: 5, wave3Timer: 30 }"));
        var r = h.Get<Rack>("R");
        Assert.Equal(new[] { "P0", "P1", null, "P3" }, r.slots.Select(s => s?.name));
        Assert.Equal(new[] { 5f, 0f, 30f }, r.timers);
        var copy = h.Engine.Instantiate(r.gameObject).GetComponent<Rack>()!;
        // The copy has its own arrays, but their elements still refer to the same scene objects.
        Assert.NotSame(r.slots, copy.slots);
        copy.timers[0] = 9;
        Assert.Equal(5f, r.timers[0]);
        Assert.Equal(r.slots, copy.slots);
    }

    [Theory]
    [InlineData("{ slot4: /P0 }", "no field \"slot4\"")]
    [InlineData("{ wave0Timer: 1 }", "no field \"wave0Timer\"")]
    [InlineData("{ slots: [/P0] }", "no field \"slots\"")]
    [InlineData("{ wave2Timer: 61 }", "wave2Timer")]
    public void Names_outside_the_group_the_array_itself_and_values_out_of_range_are_errors(string fields, string expected)
    {
        var errors = TestGame.Content(Scene(fields)).CheckAll();
        Assert.Contains(errors, e => e.Message.Contains(expected) || e.ToString().Contains(expected));
    }
}
