/*
 * Takes the difficulty through the settings' JSON and back, then puts a skeleton in a yard to read
 * what each level does to it. The first two tests use only text and a list that FromJson fills
 * with problems; the last sets the level in the engine's GameSettings slot.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The difficulty lives in the settings file and scales what the undead do; the save never hears of it.</summary>
public class DifficultySettingTests
{
    [Theory]
    [InlineData(Difficulty.Story, "story")]
    [InlineData(Difficulty.Normal, "normal")]
    [InlineData(Difficulty.Hard, "hard")]
    public void The_setting_is_written_by_name_and_read_back(Difficulty d, string name)
    {
        var s = new PlayerSettings { Difficulty = d };
        var json = s.ToJson();
        Assert.Contains($"\"difficulty\": \"{name}\"", json);
        var problems = new List<string>();
        Assert.Equal(d, PlayerSettings.FromJson(json, problems).Difficulty);
        Assert.Empty(problems);
    }

    [Fact]
    public void A_wrong_difficulty_is_named_and_leaves_normal()
    {
        // Problems are collected, not thrown, so one bad value costs only itself: invert_look from
        // the same text is still taken.
        var problems = new List<string>();
        var s = PlayerSettings.FromJson("{ \"difficulty\": \"nightmare\", \"invert_look\": true }", problems);
        Assert.Equal(Difficulty.Normal, s.Difficulty);
        Assert.True(s.InvertLook);
        Assert.Equal(["difficulty must be \"story\", \"normal\" or \"hard\""], problems);
    }

    [Theory]
    [InlineData(Difficulty.Story, 6, 0.77f)]
    [InlineData(Difficulty.Normal, 10, 0.55f)]
    [InlineData(Difficulty.Hard, 14, 0.44f)]
    public void A_skeleton_strikes_and_tells_as_the_difficulty_says(Difficulty d, int damage, float tell)
    {
        using var fx = new GameFixture();
        var h = fx.Host(new Dictionary<string, string>
        {
            ["Yard"] = "objects:\n" + Yard.Ground() + "\n" + Yard.Player() + """

                  - template: Skeleton
                    name: Bones
                    position: [0, 0.9, 5]
                """,
        }, start: "Yard");
        // The level is set before the steps, so both run under it. Against Normal's 10 damage and
        // 0.55 seconds, Story gives 0.6 and 1.4 times as much, Hard 1.4 and 0.8 times.
        h.Engine.Slot<GameSettings>().Difficulty = d;
        h.Step(2);
        var ai = h.Get<EnemyAI>("Bones");
        Assert.Equal(damage, ai.melee!.damage);
        Assert.Equal(tell, ai.windUpTime, 2);
    }
}
