using System.Globalization;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Phone;

/// <summary>The phone's photo gallery: pictures saved by the game into named albums under the player's pictures.</summary>
public sealed class PhoneGallery(string picturesFolder)
{
    public string PicturesFolder { get; } = picturesFolder;

    /// <summary>
    /// Saves the picture as "jpg" (or "jpeg") or "png" and returns the file; null when it could not be written.
    /// The album and file names come from game text, so they are cut down to one plain file name each.
    /// </summary>
    public string? Save(Texture2D picture, string album, string name, string type)
    {
        var jpeg = !string.Equals(type, "png", StringComparison.OrdinalIgnoreCase);
        try
        {
            var dir = Path.Combine(PicturesFolder, SafeName(album, "Pictures"));
            Directory.CreateDirectory(dir);
            var stem = SafeName(name, "Picture");
            var ext = jpeg ? ".jpg" : ".png";
            var path = Path.Combine(dir, stem + ext);
            for (var i = 2; File.Exists(path); i++) path = Path.Combine(dir, stem + " (" + i.ToString(CultureInfo.InvariantCulture) + ")" + ext);
            using var data = picture.Image.Encode(jpeg ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, 90);
            using (var file = File.Create(path)) data.SaveTo(file);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Phone] picture not saved: " + e.GetType().Name);
            return null;
        }
    }

    /// <summary>One file name: no folders, no characters a file system refuses, never "." or "..".</summary>
    public static string SafeName(string? text, string fallback)
    {
        var bad = Path.GetInvalidFileNameChars();
        var chars = (text ?? "").Select(c => bad.Contains(c) || c is '/' or '\\' or ':' || char.IsControl(c) ? '_' : c).ToArray();
        var name = new string(chars).Trim().Trim('.');
        if (name.Length > 80) name = name[..80];
        return name.Length == 0 ? fallback : name;
    }
}
