/*
 * Each test plays the hand-over from start to end through LeaveCastleForTitle, which plants a
 * save, starts the castle, changes the live gold and leaves by the pause menu. The test then
 * presses title buttons by sending them the trigger message directly, so no aiming is involved.
 * Results are read twice: from the running game's holders, and from the file once Quit has had its
 * chance to write.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// A game left for the title by the pause menu: the title's replay or forget is what the next
/// game plays, and nothing the left game still held writes over it.
/// </summary>
public class TitleHandOverTests
{
    /// <summary>
    /// The saved gold (500) and liveGold differ, so a later reading tells which of the two won.
    /// </summary>
    private static HeadlessHost LeaveCastleForTitle(GameFixture fx, float liveGold)
    {
        // Strength 9 and a finished castle both differ from a fresh record (3 and false), so a
        // kept, cleared or reset member shows.
        fx.WriteSave(CharacterFile.ToJson(new CharacterData { money = 500, strength = 9, levelCastleComplete = true }));
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("CastleTutorial");
        h.RunFor(1);
        h.Engine.FindObjectOfType<MoneyManager>()!.money = liveGold;
        h.Pause.Open();
        h.Pause.Choose(PauseItem.QuitToTitle);
        h.RunUntil(() => h.Engine.ActiveScene!.name == PauseMenu.TitleScene, 5);
        h.Keys.Set(Key.Space, true);
        h.RunFor(1);
        h.Keys.Set(Key.Space, false);
        return h;
    }

    [Fact]
    public void Replay_after_quitting_to_the_title_starts_the_tutorial_with_the_gold_earned_before()
    {
        using var fx = new GameFixture();
        var h = LeaveCastleForTitle(fx, 640);
        h.Obj("ReplayButton").SendMessage("OnVRTriggerDown");
        h.RunUntil(() => h.Engine.ActiveScene!.name == "CastleTutorial", 5);
        h.RunFor(1);
        Assert.True(h.Engine.FindObjectOfType<TutorialGuide>()!.doingTutorial);
        // 640 and not 500: the gold held at the moment of quitting reached the file before the
        // title replayed it.
        Assert.Equal(640f, h.Engine.FindObjectOfType<MoneyManager>()!.money);
        h.Quit();
        var saved = CharacterFile.Load(fx.SavePath)!;
        Assert.False(saved.levelCastleComplete);
        Assert.Equal((640f, 9), (saved.money, saved.strength));
    }

    /// <summary>
    /// With false the game quits straight from the title; with true a new game runs first, and its
    /// own saving must not bring the old values back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recruit_forgotten_after_quitting_to_the_title_stays_forgotten(bool playOn)
    {
        using var fx = new GameFixture();
        var h = LeaveCastleForTitle(fx, 640);
        h.Obj("DeleteButton").SendMessage("OnVRTriggerDown");
        h.RunFor(0.6);
        h.Obj("YesButton").SendMessage("OnVRTriggerDown");
        h.RunFor(0.5);
        if (playOn)
        {
            h.Obj("PlayButton").SendMessage("OnVRTriggerDown");
            h.RunUntil(() => h.Engine.ActiveScene!.name == "CastleTutorial", 5);
            h.RunFor(1);
            Assert.Equal(100f, h.Engine.FindObjectOfType<MoneyManager>()!.money);
            Assert.True(h.Engine.FindObjectOfType<TutorialGuide>()!.doingTutorial);
        }
        h.Quit();
        var saved = CharacterFile.Load(fx.SavePath)!;
        // These are a fresh record's values, so neither the stored 500 nor the live 640 survived.
        Assert.Equal((100f, 3, false), (saved.money, saved.strength, saved.levelCastleComplete));
    }
}
