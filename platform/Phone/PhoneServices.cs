using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>The phone's own clock, which the player can set apart from the computer's.</summary>
public interface IPhoneClock
{
    DateTime Now { get; }
}

/// <summary>The number on the game's app icon.</summary>
public interface IAppBadge
{
    int Number { get; set; }
}

/// <summary>
/// What the game reads of the phone besides its bridge, set on the engine as its services: the motion sensors,
/// the location service, the phone's clock and the app icon's badge.
/// </summary>
public static class PhoneServices
{
    public static void Publish(GameEngine engine, EmulatedPhone phone)
    {
        engine.Set(phone.Motion);
        engine.Set(phone.Location);
        engine.Set<IPhoneClock>(new Clock(phone));
        engine.Set<IAppBadge>(new Badge(phone.State));
    }

    sealed class Clock(EmulatedPhone phone) : IPhoneClock
    {
        public DateTime Now => phone.Now;
    }

    sealed class Badge(PhoneState state) : IAppBadge
    {
        public int Number { get => state.Badge; set => state.Badge = value; }
    }
}
