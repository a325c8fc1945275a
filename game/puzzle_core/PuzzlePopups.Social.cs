namespace Tessarim.Game;

// The popups' share panels, the no-more-hints prompt, the tutorial's state and the where-have-you-been gift.

public partial class PopupWin
{
    partial void FillSharePanel() => TS_Social.Fill(SocialI, help: false);
}

public partial class PopupFail
{
    partial void FillSharePanel() => TS_Social.Fill(SocialI, help: true);
}

public partial class PopupHint
{
    partial void FillSharePanel() => TS_Social.Fill(SocialI, help: true);
    partial void CheckNoMoreHints() => TS_Rating.Instance?.CheckNoMoreHintsWithDelay();
    static partial void TutorialIsActiveImpl(ref bool active) => active = TutorialManager.IsActive;
}

public partial class Puzzle
{
    partial void ShowPopupCheaterImpl() => TS_Gifts.Instance?.ShowPopupCheater();
}
