/*
 * Follows the teleport's charge label through one trigger press on the RigFixture rig: hidden at
 * rest, shown as "Teleport" while the bar fills, and switched off after the release.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The teleport's charge bar says what it is while it fills.</summary>
public class ChargeLabelTests
{
    [Fact]
    public void The_charge_bar_is_named_while_it_fills_and_the_name_goes_with_it()
    {
        using var r = new RigFixture();
        r.H.RunFor(1);
        var label = r.In<Text>("Charge Label");
        Assert.False(label.enabled && label.gameObject.activeInHierarchy);
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, true);
        // Long enough to start charging; a hold of 0.3 s shows nothing.
        r.H.RunFor(0.6);
        Assert.True(r.In<Image>("Charge Bar").fillAmount > 0);
        Assert.True(label.enabled && label.gameObject.activeInHierarchy);
        Assert.Equal("Teleport", label.text);
        r.H.Headset.SetButton(VrButton.PrimaryIndexTrigger, false);
        r.H.Step(2);
        Assert.False(label.enabled);
    }
}
