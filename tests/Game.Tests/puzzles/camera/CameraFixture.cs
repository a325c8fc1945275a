using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Media;
using Tessarim.Media.Camera;

namespace Tessarim.Tests.Puzzles.Camera;

/// <summary>Faces "seen" by the test: the count a started counter reports while its camera plays.</summary>
public sealed class FakeFaces : IFaceCounter
{
    LiveCamera? _camera;
    public int InView;
    public void Start(LiveCamera camera) => _camera = camera;
    public void Stop() => _camera = null;
    public int FacesCount => _camera is { IsPlaying: true } ? InView : 0;
    public void Dispose() => _camera = null;
}

/// <summary>The puzzle host on an emulated phone with a back and a front camera fed by the test.</summary>
public class CameraFixture : RiddleFixture
{
    public static readonly string[] Riddles = ["Camera2", "Camera", "Camera3", "Camera4"];

    public CameraFixture(bool withCameras = true, int width = 540, int height = 960) : base(width, height)
    {
        Host.Engine.Set<ICameraDevices>(Cameras);
        Host.Engine.Set<IFaceCounter>(Faces);
        if (!withCameras) return;
        Back = Cameras.Add("back", isFrontFacing: false);
        Front = Cameras.Add("front", isFrontFacing: true);
    }

    public FakeCameraDevices Cameras { get; } = new();
    public FakeCameraSource? Back { get; private set; }
    public FakeCameraSource? Front { get; private set; }
    public FakeFaces Faces { get; } = new();

    public static CameraFrame Solid(byte r, byte g, byte b) => CameraFrame.Solid(64, 48, new Color32(r, g, b, 255));

}
