/*
 * Checks which camera counts as the player's view when several exist. Short specs such as
 * "Eye:5:off" are turned into scene YAML by Cam, and after one step the engine's view and the
 * scripted head must name the same object.
 */
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The one camera the player sees from, which scripted aiming takes as the head.</summary>
public class ViewCameraTests
{
    private static HeadlessHost Host(string cameras) => TestGame.Host(new Dictionary<string, string> { ["A"] = "objects:\n" + cameras });

    private static string Cam(string name, int depth, bool enabled = true, bool active = true)
        => $"  - name: {name}\n    active: {(active ? "true" : "false")}\n    components:\n      - Camera: {{ depth: {depth}, enabled: {(enabled ? "true" : "false")} }}\n";

    /// <summary>
    /// Greater depth wins among usable cameras, equal depth goes to the one listed first, and no
    /// usable camera gives null.
    /// </summary>
    [Theory]
    [InlineData("Eye", new[] { "Scene:0", "Eye:5" })]
    [InlineData("Scene", new[] { "Scene:0", "Eye:5:off" })]
    [InlineData("Scene", new[] { "Scene:0", "Eye:5:inactive" })]
    [InlineData("First", new[] { "First:3", "Second:3" })]
    [InlineData(null, new[] { "Only:1:off" })]
    public void The_highest_enabled_camera_on_an_active_object_is_the_view_and_the_scripted_head(string? expected, string[] cameras)
    {
        var yaml = "";
        foreach (var c in cameras)
        {
            var p = c.Split(':');
            // The third part is optional: "off" disables the camera component, while "inactive"
            // switches off the object that carries it.
            yaml += Cam(p[0], int.Parse(p[1]), enabled: !(p.Length > 2 && p[2] == "off"), active: !(p.Length > 2 && p[2] == "inactive"));
        }
        var h = Host(yaml);
        h.Step();
        Assert.Equal(expected, h.Engine.View.Current()?.gameObject.name);
        Assert.Equal(expected, InputScript.DefaultHead(h.Engine)?.gameObject.name);
    }
}
