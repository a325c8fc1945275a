using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Phone;

namespace Tessarim.Desktop.Camera;

/// <summary>
/// The phone's back and front cameras on a computer without a webcam: both show the scene the device
/// panel puts in front of them, so every camera riddle can be played.
/// </summary>
public sealed class StandInCameras : ICameraDevices
{
    const int Width = 320, Height = 240;

    readonly FakeCameraDevices _devices = new();
    readonly FakeCameraSource _back, _front;
    readonly string? _facePicture;

    public StandInCameras(string? facePicture)
    {
        _facePicture = facePicture;
        _back = _devices.Add("Back camera (panel)", isFrontFacing: false);
        _front = _devices.Add("Front camera (panel)", isFrontFacing: true);
        Show(CameraScene.Room);
    }

    public IReadOnlyList<CameraDeviceInfo> Devices => _devices.Devices;
    public ICameraSource? Open(string deviceName) => _devices.Open(deviceName);

    /// <summary>Both cameras see the scene from now on.</summary>
    public void Show(CameraScene scene)
    {
        var frame = Picture(scene);
        _back.Push(frame);
        _front.Push(frame);
    }

    CameraFrame Picture(CameraScene scene)
    {
        if (scene == CameraScene.Face && _facePicture != null)
        {
            try { return CameraFrame.FromFile(_facePicture, Height, Height); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Log.Warning("StandInCameras: the face picture can't be read (" + e.Message + ")");
            }
        }
        var c = scene switch
        {
            CameraScene.Red => new Color32(214, 32, 38, 255),
            CameraScene.Dark => new Color32(6, 6, 8, 255),
            _ => new Color32(168, 156, 138, 255),
        };
        return CameraFrame.Solid(Width, Height, c);
    }
}
