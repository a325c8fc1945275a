using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Media.Camera;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// A live camera picture opened by device name, read like a texture: its pixels for the riddles and
/// a <see cref="Texture"/> that follows the frames for drawing. The media system takes in a new
/// frame once a frame; <see cref="Texture"/> is refreshed when it is read after one arrived.
/// </summary>
public sealed class WebCamTexture : IDisposable
{
    // The picture on screen is small: a frame wider than this is drawn from every other pixel.
    const int DrawWidth = 480;

    readonly LiveCamera _camera;
    readonly Component? _owner;
    Texture2D? _texture;
    long _drawn = -1;

    public WebCamTexture(string deviceName, Component? owner = null)
    {
        _owner = owner;
        _camera = new LiveCamera(MediaSystem.Cameras(GameEngine.Current), deviceName);
        MediaSystem.Current.Register(_camera, owner);
    }

    public string deviceName => _camera.DeviceName;
    public TextureFilter filterMode { get => _camera.FilterMode; set => _camera.FilterMode = value; }
    public bool isPlaying => _camera.IsPlaying;
    public int width => _camera.Width;
    public int height => _camera.Height;
    public int videoRotationAngle => _camera.RotationAngle;
    public bool videoVerticallyMirrored => _camera.VerticallyMirrored;
    public CameraFrame? Frame => _camera.CurrentFrame;
    /// <summary>The camera itself, for a face counter that reads the same frames.</summary>
    public LiveCamera Camera => _camera;

    public void Play()
    {
        MediaSystem.Current.Register(_camera, _owner);
        _camera.Play();
    }

    public void Stop() => _camera.Stop();

    /// <summary>The current picture as a texture (none before the first frame).</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_camera.CurrentFrame is not { } frame) return _texture;
            if (_drawn == _camera.FrameCount && _texture != null) return _texture;
            _drawn = _camera.FrameCount;
            Draw(frame);
            return _texture;
        }
    }

    void Draw(CameraFrame frame)
    {
        var step = frame.Width > DrawWidth ? 2 : 1;
        int w = frame.Width / step, h = frame.Height / step;
        if (_texture == null || _texture.Width != w || _texture.Height != h)
        {
            _texture?.Dispose();
            _texture = new Texture2D(w, h) { Name = "WebCam " + deviceName, Smooth = filterMode != TextureFilter.Point };
        }
        var src = frame.Rgba.Span;
        var colors = new Color[w * h];
        int stride = frame.Width * 4;
        for (var y = 0; y < h; y++)
        {
            // The texture's rows run bottom first, the frame's top first.
            var row = (frame.Height - 1 - y * step) * stride;
            for (var x = 0; x < w; x++)
            {
                var i = row + x * step * 4;
                colors[y * w + x] = Color.FromBytes(src[i], src[i + 1], src[i + 2], 255);
            }
        }
        _texture.SetPixels(colors);
        _texture.Apply();
    }

    public void Dispose()
    {
        MediaSystem.Current.Unregister(_camera);
        _camera.Dispose();
        _texture?.Dispose();
        _texture = null;
    }
}
