using SDL;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Desktop.Phone;

/// <summary>The real clipboard, through SDL (its video subsystem must be up). Its text is never logged.</summary>
public sealed class SdlClipboard : IClipboard
{
    public string? GetText() => SDL3.SDL_HasClipboardText() ? SDL3.SDL_GetClipboardText() : null;

    public void SetText(string text)
    {
        if (!SDL3.SDL_SetClipboardText(text ?? "")) Log.Warning("[Phone] the clipboard could not be written: " + SDL3.SDL_GetError());
    }
}

/// <summary>The computer's battery from SDL power info; null when it has none.</summary>
public sealed class SdlPowerSource : IPowerSource
{
    public unsafe PowerReading? Read()
    {
        int seconds, percent;
        var state = SDL3.SDL_GetPowerInfo(&seconds, &percent);
        return state switch
        {
            SDL_PowerState.SDL_POWERSTATE_ON_BATTERY => new PowerReading(Percent(percent), false, false),
            SDL_PowerState.SDL_POWERSTATE_CHARGING => new PowerReading(Percent(percent), true, false),
            SDL_PowerState.SDL_POWERSTATE_CHARGED => new PowerReading(100f, true, true),
            _ => null, // no battery, unknown or error: the panel feeds the phone
        };
    }

    static float Percent(int p) => p < 0 ? 100f : Math.Clamp(p, 0, 100);
}

/// <summary>Opens web addresses in the computer's browser.</summary>
public static class SdlUrl
{
    public static bool Open(string url)
    {
        if (SDL3.SDL_OpenURL(url)) return true;
        Log.Warning("[Phone] the browser could not be opened: " + SDL3.SDL_GetError());
        return false;
    }
}
