using SkiaSharp;
using Tessarim.Desktop.Phone;
using static SDL.SDL3;

namespace Tessarim.Desktop;

/// <summary>
/// What the desktop knows the window by: the game's app id, which SDL gives as the window's class on X11 and its
/// app id on Wayland (the name of the desktop entry `scripts/setup --register-scheme` writes), and the game's
/// icon, the red heart on its white tile.
/// </summary>
internal static unsafe class WindowIdentity
{
    public const string Name = "Tessarim", AppId = DesktopServices.App;
    public const int IconSize = 128;

    /// <summary>Before SDL starts: the name and id every window of this run carries.</summary>
    public static void Declare()
    {
        SDL_SetAppMetadata(Name, DesktopServices.AppVersion(), AppId);
        SDL_SetHint(SDL_HINT_APP_ID, AppId);
    }

    /// <summary>The icon's pixels, RGBA with straight alpha, as SDL takes them.</summary>
    public static SKBitmap Icon()
    {
        var bitmap = new SKBitmap(new SKImageInfo(IconSize, IconSize, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        PanelView.DrawGameIcon(canvas, SKRect.Create(0, 0, IconSize, IconSize));
        return bitmap;
    }

    /// <summary>Puts the icon on the window; a window manager that takes none keeps its own.</summary>
    public static void SetIcon(SDL.SDL_Window* window)
    {
        using var icon = Icon();
        var surface = SDL_CreateSurfaceFrom(IconSize, IconSize, SDL.SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, icon.GetPixels(), icon.RowBytes);
        if (surface == null) return;
        SDL_SetWindowIcon(window, surface);
        SDL_DestroySurface(surface);
    }
}
