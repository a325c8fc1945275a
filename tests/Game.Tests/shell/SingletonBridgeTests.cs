/*
 * Checks how Singleton shows a popup through the phone's dialogs and how platform items are kept
 * or removed in this build. ShowPopup goes to the NativeDialogs registered on the engine, with a
 * headless presenter recording what is shown, and merely logs when none is registered.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Shell;

public class SingletonBridgeTests : IDisposable
{
    readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(DialogButton.Positive, true)]
    [InlineData(DialogButton.Dismissed, false)]
    public void ShowPopupIsAOneButtonPhoneDialogWhoseButtonOnlyLogs(DialogButton answer, bool logs)
    {
        var screen = new HeadlessPhonePresenter();
        var dialogs = new NativeDialogs(screen);
        _f.Host.Engine.Set(dialogs);
        Singleton.Instance!.ShowPopup("No network", "Try again later", "OK");

        var shown = Assert.Single(screen.Dialogs);
        Assert.Equal(("No network", "Try again later", "OK"), (shown.Title, shown.Message, string.Join("|", shown.Labels)));
        // Either answer closes the dialog, but only Positive reaches the button's callback and its
        // log line.
        dialogs.Answer(answer);
        Assert.Empty(screen.Dialogs);
        Assert.Equal(logs, _f.Logged("Okay button pressed"));
    }

    [Fact]
    public void WithoutPhoneDialogsShowPopupOnlyLogs()
    {
        Singleton.Instance!.ShowPopup("t", "m", "ok");
        Assert.True(_f.Logged("[Singleton]: ShowPopup: t m ok"));
    }

    [Fact]
    public void OnlyAndroidItemsStayInTheAndroidBuild()
    {
        var android = new SceneObject("android");
        android.AddComponent<AndroidItem>();
        var ios = new SceneObject("ios");
        ios.AddComponent<iOSItem>();
        // The unwanted object is removed while frames run, so checking earlier would find both
        // alive.
        _f.Host.RunFrames(2);
        Assert.True(android.Alive());
        Assert.False(ios.Alive());
    }
}
