/*
 * Runs three hosts one after another on the same fixture, so they share one data directory. The
 * first earns a reward and leaves by one of three routes without choosing, the second must open
 * with the panel up and takes strength, and the third must open with nothing to choose. Each host
 * is disposed before the next one starts.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>A level-up reward left unchosen when the game is left is offered again at the next start.</summary>
public class LevelUpCarryTests
{
    private static HeadlessHost Start(GameFixture fx, string scene = "CityLevel1")
    {
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start(scene);
        return h;
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("title")]
    [InlineData("castle")]
    public void A_reward_left_open_is_offered_again_and_its_choice_is_kept(string leave)
    {
        using var fx = new GameFixture();
        var h = Start(fx);
        h.RunFor(1);
        // Setting the experience by hand spares a fight; the half second after it gives the game
        // time to open the panel.
        h.Engine.FindObjectOfType<MoneyManager>()!.experience = 100;
        h.RunFor(0.5);
        Assert.True(h.Engine.FindObjectOfType<LevelAndXp>()!.Choosing);
        switch (leave)
        {
            case "quit":
                h.Pause.Open();
                h.Pause.Choose(PauseItem.Quit);
                h.Quit();
                break;
            case "title":
                h.Pause.Open();
                h.Pause.Choose(PauseItem.QuitToTitle);
                // The quit has to come from the title scene, so the host runs on until that scene
                // is active.
                h.RunUntil(() => h.Engine.ActiveScene!.name == PauseMenu.TitleScene, 5);
                h.Quit();
                break;
            default:
                h.Engine.LoadScene("CastleTutorial");
                h.RunFor(1);
                // Looked up afresh, because the reward must also be open in the newly loaded scene
                // before the quit.
                Assert.True(h.Engine.FindObjectOfType<LevelAndXp>()!.Choosing);
                h.Quit();
                break;
        }
        h.Dispose();

        var next = Start(fx);
        next.RunFor(1);
        var panel = next.Engine.FindObjectOfType<LevelAndXp>()!;
        Assert.True(panel.Choosing);
        Assert.Equal("LVL 2", next.Get<Text>("Level Text").text);
        next.Obj("StrengthUpButton").SendMessage("OnVRTriggerDown");
        next.RunFor(0.5);
        Assert.False(panel.Choosing);
        next.Quit();
        next.Dispose();
        var saved = CharacterFile.Load(fx.SavePath)!;
        // Strength starts at 3 and the button adds 2, hence 5.
        Assert.Equal((2, 2, 5), (saved.currentLevel, saved.actualLevel, saved.strength));

        // Chosen once: the start after that offers nothing.
        var third = Start(fx);
        third.RunFor(1);
        Assert.False(third.Engine.FindObjectOfType<LevelAndXp>()!.Choosing);
        third.Dispose();
    }
}
