/*
 * Checks how TS_Permissions asks in two stages, the second opening once the free boxes are all
 * open, and how the explainer popup leads to the first. Boot starts the working scene with consent
 * stored and registers a PermissionPrompts, through which tests see and answer the pending
 * question. What counts as asked is the stored number of permissions, not the player's answers.
 * The other builds go through the same calls but raise no prompt.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Tests.Scenes;

namespace Tessarim.Tests.Shell;

/// <summary>The two permission stages, counted by the stored list length whatever the answers.</summary>
public class PermissionsTests
{
    /// <summary>
    /// Consent is stored so that the privacy popup stays out of the way. The caller must dispose
    /// the returned G.
    /// </summary>
    static (StartUpGateTests.Booted G, PermissionPrompts Prompts) Boot()
    {
        var g = new StartUpGateTests.Booted(p => p.SetInt(TS_Prefs.kGDPRPopup, 1));
        var prompts = new PermissionPrompts(new HeadlessPhonePresenter(), null);
        g.Host.Engine.Set(prompts);
        return (g, prompts);
    }

    /// <summary>
    /// Progression equal to the number of free boxes is what makes the second stage due.
    /// </summary>
    static void OpenAllFreeBoxes() => TS_Prefs.Instance!.Progression = Singleton.Instance!.Config.FreeBoxes.Count;

    [Fact]
    public void Android_stages_count_as_asked_by_length_even_when_denied()
    {
        var (g, prompts) = Boot();
        using var _ = g;
        var perms = TS_Permissions.Instance!;
        Assert.False(perms.AreAllPermissionsAsked());
        perms.AskAllPermissions();
        // The count is stored as soon as the asking starts, while the first prompt is still
        // waiting for an answer.
        Assert.Equal(5, TS_Prefs.Instance!.NumPermissions);
        Assert.Equal("android.permission.RECORD_AUDIO", prompts.Current?.Permission);
        while (prompts.Current != null) prompts.Answer(false);
        Assert.True(perms.AreAllPermissionsAsked());
        Assert.True(TS_Prefs.Instance.PermissionsAsked);
        Assert.True(g.Logged("android.permission.CAMERA / Denied"));

        OpenAllFreeBoxes();
        // The stored 5 falls short of the longer list, so the same check that passed a moment ago
        // fails until the next ask stores 8.
        Assert.False(perms.AreAllPermissionsAsked());
        perms.AskAllPermissions();
        Assert.Equal(8, TS_Prefs.Instance.NumPermissions);
        Assert.Contains(TS_Permissions.Android(TS_Permissions.AndroidPermission.READ_PHONE_STATE), perms.androidPermissions);
        Assert.True(perms.AreAllPermissionsAsked());
    }

    [Theory]
    [InlineData(TS_Permissions.BuildTarget.IPhone, false, 3)]
    [InlineData(TS_Permissions.BuildTarget.IPhone, true, 7)]
    [InlineData(TS_Permissions.BuildTarget.Other, false, 0)]
    public void Other_builds_store_their_count_without_a_prompt(TS_Permissions.BuildTarget build, bool allBoxes, int stored)
    {
        var (g, prompts) = Boot();
        using var _ = g;
        var perms = TS_Permissions.Instance!;
        perms.Build = build;
        if (allBoxes) OpenAllFreeBoxes();
        perms.AskAllPermissions();
        Assert.Null(prompts.Current);
        Assert.Equal(stored, TS_Prefs.Instance!.NumPermissions);
        // The Other build stores 0 and still reports that not everything was asked.
        Assert.Equal(build == TS_Permissions.BuildTarget.IPhone, perms.AreAllPermissionsAsked());
    }

    [Fact]
    public void Explainer_runs_to_the_ask_button_closes_and_asks()
    {
        var (g, prompts) = Boot();
        using var _ = g;
        g.PastSplash();
        var explainer = PopupManager.Instance!.popupPermissions;
        PopupManager.Instance.ShowPopupPersmissions();
        g.Host.RunFrames(3);
        Assert.False(explainer.BtnNextI.SceneObject.ActiveSelf);
        // A tap on the privacy link does nothing while the typewriter is still writing the text.
        explainer.TapPrivacy();
        Assert.False(g.Logged("privacy-policy"));
        Assert.True(explainer.Text1I.GetComponent<Typewriter>()!.IsWriting);
        // A touch in the middle of the screen completes the text at once. Press and release get a
        // frame each so that both are seen.
        g.Host.PointerDown(270, 480); g.Host.RunFrames(1);
        g.Host.PointerUp(270, 480); g.Host.RunFrames(1);
        Assert.True(explainer.BtnNextI.SceneObject.ActiveSelf);
        Assert.True(explainer.isPrivacyWritten);
        explainer.TapNext();
        Assert.True(explainer.Pages[1].ActiveSelf);
        // The second page is left to write itself out without a touch before its button appears.
        g.Host.RunUntil(() => explainer.BtnNextI.SceneObject.ActiveSelf, 60 * 20);
        Assert.True(explainer.AndroidI.ActiveSelf);
        explainer.TapNext();
        Assert.NotNull(prompts.Current);
        // Gives the closing fade time to end, after which the popup must be inactive and touches
        // must pass through again.
        g.Host.RunSeconds(0.7);
        Assert.False(explainer.SceneObject.ActiveSelf);
        Assert.False(explainer.NoClickI.RaycastTarget);
    }
}
