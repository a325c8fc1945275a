/*
 * Checks camera listing and the conversion of an SDL surface into a frame, neither of which needs
 * a webcam. The conversion test paints a tiny surface by hand and compares the bytes that come
 * out.
 */
using SDL;
using Tessarim.Desktop.Camera;
using static SDL.SDL3;

namespace Tessarim.Tests.Camera;

public class SdlCameraTests
{
    /// <summary>
    /// The list may be empty, in which case the name check passes with nothing to look at.
    /// </summary>
    [Fact]
    public void UnknownCameraOpensNothingAndListingNeverThrows()
    {
        var devices = new SdlCameraDevices();
        var list = devices.Devices;
        Assert.All(list, d => Assert.False(string.IsNullOrEmpty(d.Name)));
        Assert.Null(devices.Open("no camera has this name"));
    }

    [Fact]
    public unsafe void FramesBecomePackedRgbaTopRowFirst()
    {
        // 3×2 BGR24: its rows are padded to 4 bytes, so the copy must follow the pitch.
        var surface = SDL_CreateSurface(3, 2, SDL_PixelFormat.SDL_PIXELFORMAT_BGR24);
        Assert.True(surface != null, SDL_GetError());
        try
        {
            var px = (byte*)surface->pixels;
            for (int x = 0; x < 3; x++)
            {
                // Three pixels take 9 bytes but a padded row takes 12, so the second row is
                // reached through the pitch.
                byte* top = px + 3 * x, bottom = px + surface->pitch + 3 * x;
                top[0] = 0; top[1] = 0; top[2] = 255;        // red (B, G, R)
                bottom[0] = 255; bottom[1] = 0; bottom[2] = 0; // blue
            }
            var frame = SdlCamera.ToFrame(surface);
            Assert.NotNull(frame);
            Assert.Equal((3, 2), (frame.Width, frame.Height));
            var rgba = frame.Rgba.ToArray();
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[..4]);
            // The output has no padding: row two starts at 3 * 4 = 12, and its last pixel is bytes
            // 20 to 23.
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, rgba[12..16]);
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, rgba[20..24]);
        }
        finally { SDL_DestroySurface(surface); }
    }
}
