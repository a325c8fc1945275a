/*
 * Enters the riddles that use the emulated phone's calendar, contacts and names, then checks what
 * the phone holds afterwards and whether the heart opens. Starting phone data is set before the
 * riddle is entered, since entering is when the calendar event and the contact are expected to
 * appear; the phone-name test also changes the name while its riddle runs. The local Enter adds
 * 0.7 seconds of frames and a screenshot to the fixture's own, so codes are typed on a settled
 * screen. xUnit builds a new instance for each test case, which gives each one its own fixture and
 * phone.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.PhoneData;

public class PhoneDataRiddleTests : IDisposable
{
    readonly RiddleFixture _f = new();
    public void Dispose() => _f.Dispose();
    Tessarim.Phone.PhoneState Phone => _f.Phone.Phone.State;
    PlatformInfo Info => _f.Host.Engine.GetOrAdd<PlatformInfo>();

    T Enter<T>(string name) where T : Puzzle
    {
        var p = _f.Enter<T>(name);
        _f.Host.RunSeconds(0.7);
        Directory.CreateDirectory(RiddleRenderTests.ShotDir);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, name + ".png"));
        return p;
    }

    [Fact]
    public void The_calendar_gets_an_event_that_ends_with_the_answer()
    {
        Enter<CalendarPuzzle>("Calendar");
        var e = Assert.Single(Phone.Calendar);
        Assert.EndsWith(" Alien", e.Title);
        _f.TypeCode("ALIEN");
        Assert.True(_f.TouchHeart());
    }

    // Contacts in the book; names on the four pages; whether the game's contact was written.
    [Theory]
    [InlineData(new string[0], 32, true)]
    [InlineData(new[] { "Ada", "Bo", "Cy" }, 32, true)]
    [InlineData(new[] { "Ada", "me@mail.org", "Tessarim fan" }, 32, false)]
    public void The_list_shows_the_game_fourth_on_the_last_page(string[] book, int shown, bool added)
    {
        // The third book already holds an entry starting with the game's name, and that row
        // expects no new contact to be written. Its mail address must also stay out of the listed
        // names.
        foreach (var n in book) Phone.AddContact(n);
        var p = Enter<ContactPuzzle>("Contact");
        Assert.Equal(shown, p.page0.Count + p.page1.Count + p.page2.Count + p.page3.Count);
        Assert.Equal(ContactPuzzle.Listed, p.page3[3]);
        Assert.DoesNotContain(p.contacts, n => n.Contains('@'));
        Assert.Equal(added, Phone.Contacts.Any(n => n.EndsWith(" I love you", StringComparison.Ordinal)));
        // This picks out only the second row: three plain names and the written contact give a
        // list of 48, while the four pages still show 32 between them.
        if (book.Length == 3 && added) Assert.Equal(48, p.contacts.Count);

        p.ShowContacts(3);
        Assert.Contains("- " + ContactPuzzle.Listed + "\n", p.TextI!.Text);
        _f.TypeCode("I love you");
        Assert.True(_f.TouchHeart());
    }

    [Theory]
    [InlineData("SM-G930F", "galaxy", "mysm", true)]
    [InlineData("SM-G930F", "galaxy", "g930f", true)]
    [InlineData("Pixel 7", "my phone", "pixel", true)]
    [InlineData("Pixel 7", "my phone", "blue", false)]
    public void Any_text_holding_a_part_of_the_phone_names_opens(string model, string name, string typed, bool opens)
    {
        // The names go into both the engine's platform info and the phone state, so the two agree
        // whichever one the riddle reads.
        Info.DeviceModel = model;
        Info.DeviceName = name;
        Phone.DeviceName = name;
        Phone.DeviceModel = model;
        Enter<DeviceNamePuzzle>("DeviceName");
        _f.TypeCode(typed);
        Assert.Equal(opens, !Heart.Instance!.IsLocked);
    }

    [Fact]
    public void A_heart_in_the_phone_name_lights_its_button_which_opens_the_heart()
    {
        Info.DeviceName = "Ada's phone";
        var p = Enter<PhoneNamePuzzle>("PhoneName");
        Assert.False(p.btnPhoneName!.Interactable);
        // A tap on the dark name does nothing.
        var dark = _f.ScreenOf(p.btnPhoneName.Transform.Position);
        _f.Host.Tap(dark.X, dark.Y);
        _f.Host.RunFrame();
        Assert.True(Heart.Instance!.IsLocked);
        Info.DeviceName = "Ada's phone " + PhoneNamePuzzle.RedHeart;
        // The riddle is already running, so it gets 0.6 seconds to notice the new name and light
        // the button without being entered again.
        _f.Host.RunSeconds(0.6f);
        Assert.True(p.btnPhoneName.Interactable);
        var at = _f.ScreenOf(p.btnPhoneName.Transform.Position);
        _f.Host.PointerDown(at.X, at.Y);
        _f.Host.RunFrame();
        _f.Host.PointerUp(at.X, at.Y);
        _f.Host.RunFrame();
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
    }
}
