using System.Numerics;
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Puzzles.Sensing;

/// <summary>The riddle fixture with a gallery in a temporary folder and the phone reporting screenshots.</summary>
public class SensingFixture : RiddleFixture
{
    public static readonly string[] Riddles = ["Rubbing", "Rumbble", "Upsidedown", "Orientation", "Snapshot", "Magnetometer"];

    public SensingFixture(int width = 540, int height = 960) : base(width, height)
    {
        // The GUID keeps fixtures from seeing each other's pictures. The path may not exist yet,
        // hence the existence checks in GalleryFiles and Dispose.
        Pictures = Path.Combine(Path.GetTempPath(), "tessarim-gallery-" + Guid.NewGuid().ToString("N"));
        Host.Engine.Set(new PhoneGallery(Pictures));
        TS_Plugin.Instance!.Init();
        TS_Plugin.Instance!.DetectScreenShotService();
    }

    public string Pictures { get; }

    public T EnterLevel<T>(string name) where T : Puzzle => Enter<T>(name);


    public string[] GalleryFiles(string album = "Tessarim") =>
        Directory.Exists(Path.Combine(Pictures, album)) ? Directory.GetFiles(Path.Combine(Pictures, album)) : [];

    /// <summary>Holds the pointer at a world point for a number of frames, then lifts it.</summary>
    public void Hold(Vector3 world, int frames, bool lift = true)
    {
        var p = ScreenOf(world);
        Host.PointerDown(p.X, p.Y);
        Host.RunFrames(frames);
        if (!lift) return;
        Host.PointerUp(p.X, p.Y);
        Host.RunFrame();
    }

    public int Vibrations => Phone.CallsTo(DeviceCalls.Vibrate).Count();

    public override void Dispose()
    {
        // The base is torn down first, so the folder is still there while the host shuts down.
        base.Dispose();
        if (Directory.Exists(Pictures)) Directory.Delete(Pictures, true);
    }
}
