/*
 * Checks when the shop panel that belongs to the lasting game manager is visible. Scenes started
 * on their own must keep it hidden, and after a change from a city to the castle it must open once
 * the player stands in the stall's volume.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The quartermaster's panel travels with the game manager; only the castle has a stall to show it at.</summary>
public class ShopPanelTests
{
    /// <summary>
    /// The child is looked up through the manager's transform, which finds it even while it is
    /// hidden. Being active in the hierarchy also requires its parents to be active.
    /// </summary>
    private static bool Shown(HeadlessHost h, string child)
        => DontDestroyOnLoadGM.Instance(h.Engine)!.transform.Find(child)!.gameObject.activeInHierarchy;

    [Theory]
    [MemberData(nameof(TestGame.PlayableScenes), MemberType = typeof(TestGame))]
    public void A_scene_started_on_its_own_shows_no_shop_panel(string scene)
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"levelCastleComplete\":true}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir });
        h.Start(scene);
        h.Step();
        Assert.False(Shown(h, OpenShop.PanelName));
        Assert.False(Shown(h, OpenShop.TextName));
        // The second look catches a panel that opens some time after the scene has started.
        h.RunFor(2);
        Assert.False(Shown(h, OpenShop.PanelName));
    }

    [Fact]
    public void From_a_city_back_to_the_castle_the_stall_still_opens_the_panel()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"levelCastleComplete\":true,\"level1Complete\":true}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir });
        // The manager is created in the city and carried into the castle, so the stall has to work
        // with a panel that did not start there.
        h.Start("CityLevel1");
        h.Step(2);
        h.Engine.LoadScene("CastleTutorial");
        h.Step(3);
        Assert.False(Shown(h, OpenShop.PanelName));
        var rig = h.Obj("ZephPlayerController(Clone)").transform;
        var stall = h.Obj("Shop Volume").transform.position;
        // The rig takes the stall's place on the ground but keeps a standing height of its own.
        // The panel was still hidden just before, so it is this move that opens it.
        rig.position = new System.Numerics.Vector3(stall.X, 1.52f, stall.Z);
        h.Step(2);
        Assert.True(Shown(h, OpenShop.PanelName));
        Assert.True(Shown(h, OpenShop.TextName));
    }
}
