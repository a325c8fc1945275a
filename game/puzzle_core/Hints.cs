/*
 * Grants hints and animates them into the counter. A purchase or a social action ends in addHints,
 * which stores the new balance at once and then sends out one icon per hint; an icon that arrives
 * calls addOneHintHUD, which raises the shown number by one. While icons fly the stored balance is
 * therefore ahead of the counter, and inFlight holds the difference. onStart has to record the
 * counter's rest pose before a grant animates it.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The hint shop: hint packs bought in the store and the social actions add to the stored hint
/// balance; each addition flies hint icons from the card to the counter, which counts up one
/// beep per icon and then bounces.
/// </summary>
public class Hints : Shop
{
    public UIText? TextRemain;
    public SceneObject? HintIconI;
    public Template? HintIconPrefab;
    public SceneObject? ContHints;
    public UIText? textSupport;
    public int numHints;
    public Vector2 textRemainPos, textRemainScale;

    public const string Beep = "beep";

    // Icons still flying: the counter shows the balance without them, so it ends on the balance
    // however many grants overlap.
    int inFlight;
    /// <summary>
    /// Example: 10 hints plus a pack of 5 stores 15. With all 5 icons in the air this gives 10, and
    /// 15 once they have landed.
    /// </summary>
    int Landed => Prefs.NumHints - inFlight;

    public override void onStart()
    {
        if (TextRemain == null) return;
        textRemainPos = TextRemain.RectTransform.AnchoredPosition;
        var s = TextRemain.Transform.LocalScale;
        textRemainScale = new Vector2(s.X, s.Y);
    }

    public override void Show()
    {
        base.Show();
        numHints = Landed;
        ShowCount(numHints);
        ContHints?.SetActive(true);
        if (!isImageLoded) StartCoroutine(LoadImage());
        if (textSupport != null)
            textSupport.Content = Localization.KeyValue(GameEngine.Current.Random.Value > 0.5f ? "support1" : "support2").ToUpperInvariant() + " -VELLAN";
    }

    public override void Hide()
    {
        base.Hide();
        Game.GetSound(Beep).pitch = 1f;
    }

    public override void Outro()
    {
        base.Outro();
        ContHints?.SetActive(false);
    }

    public void TapHints(BtnBox button)
    {
        Game.PlayTapSound();
        // In the editor the pack is granted without the store. Elsewhere a tap only starts the
        // purchase, and the hints arrive later through OnProcessPurchase.
        if (VTDevice.IsEditor)
        {
            addHints(button);
            return;
        }
        if (button.Id == "pollhints") return;
        TS_Purchaser.Instance?.BuyProductID(button.Id);
    }

    public override void OnProcessPurchase(string id)
    {
        Log.Info("OnProcessPurchase: " + id);
        // An id for which no card is found changes neither the balance nor the counter; it is only
        // logged.
        if (getItemWithId(id) is not { } card)
        {
            Log.Info("Hints: Error: No purchase id found: " + id);
            return;
        }
        UpdateHUD();
        addHints(card);
        Game.PlaySound("unlock_hint");
    }

    public override void onFacebookShare() { base.onFacebookShare(); SocialHints(); }
    public override void onFacebookLike() { base.onFacebookLike(); SocialHints(); }
    public override void onTwitterShare() { base.onTwitterShare(); SocialHints(); }
    public override void onTwitterFollow() { base.onTwitterFollow(); SocialHints(); }
    public override void onInstagramShare() { base.onInstagramShare(); SocialHints(); }
    public override void onInstagramFollow() { base.onInstagramFollow(); SocialHints(); }

    void SocialHints()
    {
        if (SocialBoxI != null) addHints(SocialBoxI);
    }

    public void addHints(BtnBox bt)
    {
        Log.Info("addHInts: " + bt.Id + " " + bt.NumConsumable);
        // The balance is raised and SaveGrant called before any icon is made, so the grant does
        // not depend on the animation finishing.
        Prefs.NumHints += bt.NumConsumable;
        SaveGrant();

        var icon = bt.SceneObject.Transform.Find("Icon");
        for (var i = 0; i < bt.NumConsumable; i++)
        {
            if (HintIconPrefab == null || ContHints == null) break;
            var h = SceneObject.Instantiate(HintIconPrefab, ContHints.Transform);
            inFlight++;
            h.SetActive(true);
            h.Transform.Position = icon?.Position ?? bt.Transform.Position;
            h.Transform.LocalScale = Vector3.One;
            // Without a counter icon the target is the icon's own start point; the tween still
            // completes, so the hint is still counted.
            var target = HintIconI?.Transform.Position ?? h.Transform.Position;
            // Starts are a tenth of a second apart and a flight lasts 2 seconds, so a pack of 5
            // lands at 2.0, 2.1, 2.2, 2.3 and 2.4 seconds.
            var delay = 0.1f * i;
            Tween.Move(h, target with { Z = h.Transform.Position.Z }, 2f).SetEase(Ease.InOutExpo).SetDelay(delay).SetOnComplete(() =>
            {
                addOneHintHUD();
                Destroy(h);
            });
            Tween.Scale(h, 0.7f, 2f).SetDelay(delay);
            if (h.Transform.Find("Image")?.SceneObject.GetComponent<Image>() is { } image)
            {
                var final = image.Color;
                image.Color = Color.White;
                Tween.Color(image, () => image.Color, c => image.Color = c, final, 2f).SetEase(Ease.InExpo).SetDelay(0.1f * (i + 1));
            }
        }
        // With no icons to land nothing would count up, so the counter jumps straight to the full
        // balance.
        if (HintIconPrefab == null || ContHints == null) UpdateHUD();
        Game.PlaySound("unlock_hint");

        if (TextRemain == null) return;
        var label = TextRemain.SceneObject;
        // An earlier grant may have left the label in the middle of its bounce, so it goes back to
        // the rest pose first. The 2 second wait below matches the landing of the first icon.
        TextRemain.RectTransform.AnchoredPosition = textRemainPos;
        label.Transform.LocalScale = new Vector3(textRemainScale.X, textRemainScale.Y, 1);
        Tween.Cancel(label);
        Log.Info("textRemainPos.x " + textRemainPos.X);
        Tween.Delay(label, 2f, () =>
        {
            Tween.MoveAnchoredX(label, textRemainPos.X - 30, 0.5f).SetEase(Ease.OutExpo).SetPingPong(1);
            Tween.Scale(label, new Vector3(textRemainScale.X * 1.2f, textRemainScale.Y * 1.2f, 1), 0.5f).SetEase(Ease.OutExpo).SetPingPong(1);
        });
    }

    public void addOneHintHUD()
    {
        inFlight = Math.Max(0, inFlight - 1);
        numHints++;
        ShowCount(numHints);
        var beep = Game.GetSound(Beep);
        // The pitch climbs with each landing, from 1 to 1.25 after five, and keeps climbing over
        // later grants until Hide resets it.
        beep.pitch += 0.05f;
        beep.Play();
    }

    public void UpdateHUD() => UpdateHUD(Landed);

    public void UpdateHUD(int num)
    {
        numHints = num;
        ShowCount(num);
    }

    void ShowCount(int n)
    {
        if (TextRemain != null) TextRemain.Content = Num(n);
    }
}
