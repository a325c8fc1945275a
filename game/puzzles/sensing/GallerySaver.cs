using System.Collections;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// Captures the screen at the end of the frame into the phone's gallery; reports the picture, then the file.
/// Placed in a riddle's template.
/// </summary>
public class GallerySaver : Behaviour
{
    public event Action<Texture2D>? OnScreenshotTaken;
    public event Action<string>? OnScreenshotSaved;

    public void SaveScreenshot(string fileName, string album, string type) => StartCoroutine(Capture(fileName, album, type));

    IEnumerator Capture(string fileName, string album, string type)
    {
        yield return new WaitForEndOfFrame();
        Texture2D picture;
        try
        {
            picture = ScreenCapture.CaptureToTexture();
        }
        catch (Exception e)
        {
            Log.Error("[GallerySaver]: capture failed: " + e.Message);
            yield break;
        }
        picture.Name = fileName;
        OnScreenshotTaken?.Invoke(picture);
        var gallery = GameEngine.Current.Get<PhoneGallery>();
        var path = gallery?.Save(picture, album, fileName, type);
        picture.Dispose();
        if (path == null)
        {
            Log.Warning("[GallerySaver]: no gallery to save " + fileName + " into");
            yield break;
        }
        OnScreenshotSaved?.Invoke(path);
    }
}
