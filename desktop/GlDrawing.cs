using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Tessarim.Desktop;

/// <summary>How the window draws: on the GPU where it has one, or as asked.</summary>
public enum DrawingMode { Auto, Gpu, Cpu }

/// <summary>
/// Skia on the window's OpenGL context: the window's framebuffer as a Skia surface, and offscreen GPU surfaces for
/// the phone screen and the panel. Used from the window's thread only (the context is current there).
/// </summary>
public sealed unsafe class GlDrawing : IDisposable
{
    const uint GlRenderer = 0x1F01, GlRgba8 = 0x8058;

    readonly SDL_Window* _window;
    SDL_GLContextState* _gl;
    GRBackendRenderTarget? _target;
    SKSurface? _surface;
    readonly int _samples, _stencil;

    public GRContext Context { get; }
    /// <summary>The OpenGL renderer's own name (GL_RENDERER).</summary>
    public string Renderer { get; }
    /// <summary>The OpenGL is drawn by the CPU (Mesa's llvmpipe and the like): no faster than Skia's own raster.</summary>
    public bool Software { get; }

    GlDrawing(SDL_Window* window, SDL_GLContextState* gl, GRContext context, string renderer)
    {
        _window = window;
        _gl = gl;
        Context = context;
        Renderer = renderer;
        Software = IsSoftware(renderer);
        int samples, stencil;
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, &samples);
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil);
        (_samples, _stencil) = (samples, stencil);
    }

    public static bool IsSoftware(string renderer) =>
        new[] { "llvmpipe", "softpipe", "software", "swrast", "swiftshader" }.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>Asks for the framebuffer Skia draws on; before the window is made.</summary>
    public static void SetAttributes()
    {
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_ALPHA_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
    }

    /// <summary>A GL context on the window with Skia on it, or null and why not.</summary>
    public static GlDrawing? TryCreate(SDL_Window* window, out string failure)
    {
        var gl = SDL_GL_CreateContext(window);
        if (gl == null) { failure = $"no OpenGL context ({SDL_GetError()})"; return null; }
        if (!SDL_GL_MakeCurrent(window, gl)) { failure = $"the OpenGL context can't be used ({SDL_GetError()})"; SDL_GL_DestroyContext(gl); return null; }
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        var renderer = getString == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer)) ?? "";
        // GLX hands out a stub for any name, EGL's too, and Skia calls EGL's when it gets one: under GLX it has none.
        var egl = SDL_GetCurrentVideoDriver() is "wayland" or "kmsdrm";
        var iface = GRGlInterface.Create(name => !egl && name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : (IntPtr)SDL_GL_GetProcAddress(name));
        var context = iface is null ? null : GRContext.CreateGl(iface);
        if (context is null)
        {
            iface?.Dispose();
            SDL_GL_DestroyContext(gl);
            failure = $"Skia can't draw on this OpenGL ({(renderer.Length > 0 ? renderer : "unknown")})";
            return null;
        }
        SDL_GL_SetSwapInterval(1);
        failure = "";
        return new GlDrawing(window, gl, context, renderer);
    }

    /// <summary>The window's framebuffer at its pixel size, made again when the size changes.</summary>
    public SKSurface Target(int width, int height)
    {
        if (_surface is not null && _target is { } t && t.Width == width && t.Height == height) return _surface;
        _surface?.Dispose();
        _target?.Dispose();
        _target = new GRBackendRenderTarget(width, height, _samples, _stencil, new GRGlFramebufferInfo(0, GlRgba8));
        _surface = SKSurface.Create(Context, _target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888)
                   ?? throw new InvalidOperationException($"Skia can't draw on the window's framebuffer ({width}x{height}).");
        return _surface;
    }

    /// <summary>An offscreen surface on the GPU (its pixels stay between frames).</summary>
    public SKSurface Offscreen(int width, int height) =>
        SKSurface.Create(Context, false, new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException($"No GPU surface of {width}x{height}.");

    public void Swap()
    {
        Context.Flush();
        SDL_GL_SwapWindow(_window);
    }

    public void Dispose()
    {
        _surface?.Dispose();
        _target?.Dispose();
        _surface = null;
        _target = null;
        if (_gl == null) return;
        Context.Dispose();
        SDL_GL_DestroyContext(_gl);
        _gl = null;
    }
}
