using SDL;
using static SDL.SDL3;

namespace Tessarim.Desktop.Audio;

/// <summary>Reference-counted start of SDL's audio subsystem, shared by output and capture.</summary>
static class SdlAudioSubsystem
{
    /// <summary>Starts the audio subsystem; on failure returns false with SDL's reason.</summary>
    public static bool TryInit(out string error)
    {
        if (SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = "";
            return true;
        }
        error = SDL_GetError() ?? "unknown error";
        return false;
    }

    public static void Quit() => SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
}
