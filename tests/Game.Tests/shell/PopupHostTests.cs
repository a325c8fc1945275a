/*
 * Checks PopupManager over the booted scene: who hears about a tap, when a popup really
 * disappears, and how the light bulbs are laid out. Boot goes past the splash with consent stored,
 * so that no privacy popup is open when a test shows its own. Tests call the host's taps directly
 * and then run time, because hiding and flying away are animated.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Tests.Scenes;

namespace Tessarim.Tests.Shell;

/// <summary>The popup host's taps, subscribers and light bulbs over the booted working scene.</summary>
public class PopupHostTests
{
    /// <summary>
    /// The fixture goes to the caller, which has to dispose it.
    /// </summary>
    static StartUpGateTests.Booted Boot()
    {
        var g = new StartUpGateTests.Booted(p => p.SetInt(TS_Prefs.kGDPRPopup, 1));
        g.PastSplash();
        return g;
    }

    [Theory]
    [InlineData(1, PopupManager.Result.OK)]
    [InlineData(2, PopupManager.Result.Cancel)]
    [InlineData(3, PopupManager.Result.Other)]
    public void A_subscriber_is_told_exactly_once(int tap, PopupManager.Result expected)
    {
        using var g = Boot();
        var host = PopupManager.Instance!;
        host.ShowDialog("t", "m", "a", "b", "c");
        var told = new List<PopupManager.Result>();
        host.OnComplete += told.Add;
        Action press = tap switch { 1 => host.Tap1, 2 => host.Tap2, _ => host.Tap3 };
        press();
        // The second press and the Tap1 after it must find no subscriber left, otherwise the list
        // would hold more than one result.
        press();
        host.Tap1();
        Assert.Equal([expected], told);
    }

    [Fact]
    public void Hide_drops_subscribers()
    {
        using var g = Boot();
        var host = PopupManager.Instance!;
        host.ShowMessage("t", "m", "ok");
        var told = 0;
        host.OnComplete += _ => told++;
        host.Hide();
        // A tap after Hide must not reach the earlier subscriber, which would otherwise act on a
        // popup that is gone.
        host.Tap1();
        Assert.Equal(0, told);
    }

    [Fact]
    public void Tap1_without_subscriber_hides_only_after_the_fade()
    {
        using var g = Boot();
        var host = PopupManager.Instance!;
        host.ShowMessage("t", "m", "ok");
        g.Host.RunFrames(2);
        host.Tap1();
        // The popup is still active right after the tap, since it is switched off when the fade
        // ends and not when it starts.
        Assert.True(host.popupMessage.SceneObject.ActiveSelf);
        g.Host.RunSeconds(host.timeTransition + 0.1);
        Assert.False(host.popupMessage.SceneObject.ActiveSelf);
        Assert.False(host.NoClickI.RaycastTarget);
    }

    [Fact]
    public void Privacy_page_out_of_range_changes_nothing()
    {
        using var g = Boot();
        var p = PopupManager.Instance!.popupPrivacy;
        // Page 1 is opened first so that a wrong change would show. The pages are numbered 0 to 2,
        // which makes 3 the first number out of range.
        p.Show(1);
        p.Show(3);
        Assert.True(p.page1.ActiveSelf);
        Assert.False(p.page0.ActiveSelf || p.page2.ActiveSelf);
    }

    /// <summary>
    /// Bulbs stand one unit apart around zero, so bulb i of n is at i - (n - 1) / 2. Three give -1,
    /// 0, 1 and two give -0.5, 0.5, while zero gives an empty row.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -1f, 0f, 1f })]
    [InlineData(2, new[] { -0.5f, 0.5f })]
    [InlineData(0, new float[0])]
    public void Light_bulbs_form_a_centred_row_and_fly_away(int num, float[] xs)
    {
        using var g = Boot();
        var host = PopupManager.Instance!;
        host.GetLightBulbs(num);
        // The host's own lightBulb is also among the children and has to be left out of the count.
        var bulbs = host.Transform.Children.Select(c => c.SceneObject).Where(o => o != host.lightBulb && o.Name.StartsWith("LightBulb")).ToList();
        Assert.Equal(xs, bulbs.Select(b => MathF.Round(b.Transform.Position.X, 3)).ToArray());
        Assert.True(g.Logged("[PopupManager]: GetLightBulbs: " + num));
        // The wait grows with the number of bulbs: three need 0.2 × 4 + 1.6 = 2.4 seconds.
        g.Host.RunSeconds(0.2 * (num + 1) + 1.6);
        Assert.DoesNotContain(host.Transform.Children, c => c.SceneObject.Name.StartsWith("LightBulb") && c.SceneObject.ActiveSelf);
    }
}
