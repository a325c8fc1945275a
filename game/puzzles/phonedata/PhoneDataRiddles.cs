/*
 * Runs riddles that read the phone's calendar, contacts or names, or write a clue into them. The
 * calendar, contact and device-name riddles add their answers to the inherited codes list in Init,
 * while PhoneNamePuzzle has no code and unlocks the heart by a tap. Except for DeviceNamePuzzle,
 * which reads the names in Init, they turn to the phone once the opening transition has ended.
 * Contacts come back through a static event, so ContactPuzzle has to subscribe before asking and
 * let go when it ends. The button classes only pass taps on to their parent riddle.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Game;

// Riddles whose answer lies in the phone's own data: its calendar, its address book, its names.

static class SystemInfo
{
    static PlatformInfo Info => GameEngine.Current.GetOrAdd<PlatformInfo>();
    public static string DeviceModel => Info.DeviceModel ?? "";
    public static string DeviceName => Info.DeviceName ?? "";
}

/// <summary>A moon scene that writes an appointment into the phone's calendar; the event ends with the answer.</summary>
public class CalendarPuzzle : Puzzle
{
    public string code = "Alien";
    public SceneObject? moon, light, astronaut;

    public override void Init()
    {
        base.Init();
        code = "Alien";
        // The accepted answer is lower case, while the calendar event shows the word with its
        // capital.
        codes.Add(code.ToLowerInvariant());
        if (PuzzleManager.Instance?.TextTitleI is { } title) title.Color = Color.White;
        if (moon != null)
        {
            var e = moon.Transform.LocalEulerAngles;
            // Rocks the moon by 5 degrees on y and z, ten seconds each way, starting from the
            // angles it was placed with.
            Tween.RotateLocal(moon, new Vector3(e.X, e.Y + 5, e.Z - 5), 10f).SetEase(Ease.InOutQuad).SetPingPong();
        }
    }

    public override void enterFrame()
    {
        base.enterFrame();
        light?.Transform.Rotate(0, 20 * Time.DeltaTime, 0);
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        var title = PuzzleManager.Instance?.TextTitleI?.Content ?? "";
        TS_Plugin.Instance?.addCalendarEvent("Vozuvo 11 - " + title + " - " + Localization.KeyValue("pasteboard2_password") + " " + code, title);
    }

    /// <summary>
    /// Each call turns the astronaut by 6 degrees, so sixty calls make a full circle.
    /// </summary>
    public void tick() => astronaut?.Transform.Rotate(0, 0, -6);
}

/// <summary>A contact list from the phone's address book with the game among them; the game's contact holds the answer.</summary>
public class ContactPuzzle : Puzzle
{
    public const string Code = "iloveyou";
    public const string Listed = "Tessarim❤";
    public const int PageSize = 8, Pages = 4;

    public TextLabel? TextI;
    public List<string> contacts = new();
    public List<string> page0 = new(), page1 = new(), page2 = new(), page3 = new();
    public string dummyContacts = "Abel$Bruno$Clara$Dario$Elsa$Felix$Greta$Hugo$Ines$Jonas$Karl$Lena$Milo$Nina$Oskar$Petra$Quinn$Rosa$Silas";

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
        if (TextI != null) TextI.Text = "";
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        TS_Plugin.OnContactsReceived -= onContactsReceived;
        // Removing first, which does nothing if the handler is absent, keeps a single subscription
        // even if this runs twice. Subscribing comes before GetContacts so that an immediate reply
        // isn't missed.
        TS_Plugin.OnContactsReceived += onContactsReceived;
        TS_Plugin.Instance?.GetContacts();
    }

    /// <summary>
    /// Turns the '$'-separated reply into four pages of eight names. A reply that is null, empty or
    /// "null", or that leaves no usable name, is replaced by the dummy names. The pages are emptied
    /// first, so a second reply replaces the first one.
    /// </summary>
    public void onContactsReceived(string? message)
    {
        foreach (var p in new[] { page0, page1, page2, page3 }) p.Clear();
        // Names are the player's: they are counted, never logged.
        Log.Info("onContactsReceived " + (message == null ? "none" : message.Split('$').Length + " names"));
        try
        {
            contacts.Clear();
            parseConctacts(message is null or "" or "null" ? dummyContacts : message);
            if (contacts.Count == 0) parseConctacts(dummyContacts);
            if (contacts.Count == 0) return;
            // Doubles the list until it can fill all 32 slots. The 19 dummy names become 38 after
            // one pass; an empty list would loop forever, hence the return above.
            while (contacts.Count < PageSize * Pages)
            {
                Log.Info("DUPLICATE CONTACTS");
                contacts.AddRange(contacts.ToList());
            }
            contacts = VTUtils.ShuffleList(contacts);
            // Overwrites one shuffled name after the shuffle, so the game's entry has a fixed
            // place: 27 / 8 = 3 makes it page3, fourth line. The index must stay below 32 to be
            // shown at all.
            contacts[27] = Listed;
            for (var i = 0; i < PageSize * Pages; i++) Page(i / PageSize).Add(contacts[i]);
        }
        catch (Exception e)
        {
            Log.Error("Erreur Contact " + e);
            Log.Error("Erreur Contact " + (message == null ? "none" : message.Split('$').Length + " names"));
        }
    }

    /// <summary>
    /// An id outside 1 to 3 falls back to page0.
    /// </summary>
    List<string> Page(int id) => id switch { 3 => page3, 2 => page2, 1 => page1, _ => page0 };

    public void parseConctacts(string cont)
    {
        var names = cont.Split('$');
        // Drops mail addresses, "null" entries and names containing the game's own in any casing,
        // so the game appears only where onContactsReceived puts it.
        foreach (var n in names)
            if (!n.Contains('@') && n != "null" && !n.ToLowerInvariant().Contains("tessarim", StringComparison.Ordinal)) contacts.Add(n);
        // Looks at the unfiltered names: the clue contact is requested only if the list just
        // parsed doesn't already hold one.
        if (!names.Any(n => n.ToLowerInvariant().Contains("tessarim", StringComparison.Ordinal))) addContact();
    }

    public void addContact() => TS_Plugin.Instance?.AddContact(Localization.KeyValue("pasteboard2_password") + " I love you");

    public void ShowContacts(int pageId)
    {
        Singleton.Instance!.PlayTapSound();
        if (TextI != null) TextI.Text = string.Concat(Page(pageId).Select(n => "- " + n + "\n"));
    }

    public override void stop()
    {
        base.stop();
        TS_Plugin.OnContactsReceived -= onContactsReceived;
    }

    /// <summary>
    /// The event is static and would keep calling a destroyed riddle, so the handler is also
    /// removed here in case stop was not called.
    /// </summary>
    protected override void OnDestroy()
    {
        TS_Plugin.OnContactsReceived -= onContactsReceived;
        base.OnDestroy();
    }

    public static bool ContainsTessarim(string s) => s.Contains("Tessarim", StringComparison.Ordinal);
}

/// <summary>A page button of the contact list.</summary>
public class ContactButton : Behaviour
{
    public int PageId;
    public ContactPuzzle? parent;

    protected override void OnMouseUpAsButton() => parent?.ShowContacts(PageId);
}

/// <summary>The answer is the phone itself: any text holding a part of its model or of its names.</summary>
public class DeviceNamePuzzle : Puzzle
{
    static readonly string[] Separators = ["-", "_", ":", "(", ")", "\""];

    public override void Init()
    {
        base.Init();
        var model = SystemInfo.DeviceModel;
        var name = SystemInfo.DeviceName;
        Log.Info("deviceModel: " + model + " deviceName: " + name);
        parseNames(model.Split(' '));
        // Without a plugin this becomes one empty entry, which addCode throws away.
        parseNames((TS_Plugin.Instance?.GetDeviceName() ?? "").Split('%'));
        if (name.Length > 0) addCode(name.ToLowerInvariant());
    }

    /// <summary>
    /// Accepts each entry whole and also cut at each separator on its own. "X-2" gives "x-2", "x"
    /// and "2"; the cuts that change nothing repeat "x-2" and are dropped as duplicates.
    /// </summary>
    public void parseNames(string[] arr)
    {
        foreach (var entry in arr)
        {
            addCode(entry.ToLowerInvariant());
            foreach (var sep in Separators) addCodesWithSeparator(entry, sep);
        }
    }

    public void addCodesWithSeparator(string s, string sep)
    {
        foreach (var part in s.Split(sep)) addCode(part.ToLowerInvariant());
    }

    public void addCode(string code)
    {
        // An empty code must never get in: each string contains the empty string, so verifCode
        // would open on whatever was typed. A single space would match nearly as easily.
        if (code is "" or " " or "null" or "<unknown>" || codes.Contains(code)) return;
        codes.Add(code);
    }

    /// <summary>
    /// A code only has to occur somewhere inside the submitted text, so with "x-2" in the list "my
    /// x-2" is enough. The first hit opens the box and silences the error sound; the base check
    /// then runs only if the heart is still locked.
    /// </summary>
    public override void verifCode()
    {
        foreach (var code in codes)
        {
            if (!submitedCode.Contains(code, StringComparison.Ordinal)) continue;
            openBox();
            Singleton.Instance!.GetSound("error").Stop();
            break;
        }
        if (Heart.Instance is { IsLocked: true }) base.verifCode();
    }
}

/// <summary>The phone's name, whose button lights up while the name holds a red heart.</summary>
public class PhoneNamePuzzle : Puzzle
{
    /// <summary>
    /// Matches only the heart followed by the emoji variation selector; the bare character U+2764
    /// doesn't count.
    /// </summary>
    public const string RedHeart = "\u2764\uFE0F";

    public TextLabel? textPhoneName;
    public PhoneNameButton? btnPhoneName;
    // Both read on the white settings row: a grey name until the heart is in it, then a red one.
    public Color colorDisabled = new(0.36f, 0.39f, 0.51f, 1f), colorEnabled = new(0.85f, 0.16f, 0.3f, 1f);
    public bool hasHeart;

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        checkName();
        // Checks again every half second, so a name changed while the riddle is open is noticed.
        Tween.Delay(SceneObject, 0.5f, checkName).SetRepeat();
    }

    public void checkName()
    {
        var name = SystemInfo.DeviceName;
        if (textPhoneName != null) textPhoneName.Text = name;
        if (btnPhoneName == null) return;
        if (!name.Contains(RedHeart, StringComparison.Ordinal))
        {
            hasHeart = false;
            btnPhoneName.Interactable = false;
            Tween.Cancel(btnPhoneName.SceneObject);
            // A pulse cancelled halfway leaves the button at an odd size, so the scale is put back
            // by hand.
            btnPhoneName.Transform.LocalScale = Vector3.One;
            if (textPhoneName != null) textPhoneName.Color = colorDisabled;
            return;
        }
        btnPhoneName.Interactable = true;
        // hasHeart marks the moment the heart appears: later checks stop here, so the sound and
        // the pulse start once. Losing the heart clears it, and both can play again.
        if (hasHeart) return;
        hasHeart = true;
        Singleton.Instance!.PlaySound("feedback_heart");
        Tween.Scale(btnPhoneName.SceneObject, 1.1f, 0.2f).SetEase(Ease.InOutCirc).SetPingPong();
        if (textPhoneName != null) textPhoneName.Color = colorEnabled;
    }

    /// <summary>The glowing name, tapped: the heart shows, unlocked.</summary>
    public void TapPhoneName()
    {
        if (btnPhoneName is not { Interactable: true }) return;
        Singleton.Instance!.PlayTapSound();
        Heart.Instance?.Unlock();
    }
}

/// <summary>The phone-name button: a world object that answers taps only while it is lit.</summary>
public class PhoneNameButton : Behaviour
{
    public bool Interactable;
    public PhoneNamePuzzle? parent;

    protected override void OnMouseUpAsButton()
    {
        if (Interactable) parent?.TapPhoneName();
    }
}
