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
    public static new readonly Dictionary<string, int> LevelIds = new()
    {
        ["Camera2"] = 15, ["Camera"] = 21, ["Vocal"] = 33, ["Camera3"] = 38, ["Camera4"] = 46,
    };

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

    /// <summary>Enters one of these levels as the level list does and lets its first frame run.</summary>
    public new T Enter<T>(string name) where T : Puzzle
    {
        Game.PuzzleName = name;
        Game.PuzzleId = LevelIds[name];
        Manager.Show();
        Assert.True(Manager.LoadPuzzle());
        Host.RunFrame();
        return Assert.IsAssignableFrom<T>(Puzzle.Instance);
    }

    public string ShotPath(string name) => Path.Combine(RiddleRenderTests.ShotDir, name + ".png");
}
