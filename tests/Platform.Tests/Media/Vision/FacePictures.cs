using OpenCvSharp;
using Tessarim.Media.Camera;

namespace Tessarim.Tests.Media.Vision;

/// <summary>
/// Pictures a webcam might deliver, composed from the public-domain photos among the media fixtures (README.md there
/// says where each comes from): a face's head and shoulders placed on a scene at a chosen size, and pictures without
/// a face (the scenes, and the clothes below the faces).
/// </summary>
public static class FacePictures
{
    /// <summary>A photo with one frontal face, and the square the face cascade frames it by.</summary>
    public sealed record Face(string File, int X, int Y, int Size);

    public static readonly Face[] Faces = [new("face-astronaut-512.jpg", 176, 65, 97), new("face-hopper.jpg", 150, 103, 230)];

    /// <summary>Launch towers and buildings, a café table, a brick wall, grass, a cat, gravel.</summary>
    public static readonly string[] Scenes = ["scene-rocket.jpg", "scene-coffee.jpg", "scene-brick.jpg", "scene-grass.jpg", "scene-cat.jpg", "scene-gravel.jpg"];

    /// <summary>
    /// The scene filling a width × height picture, with the face's head and shoulders on it: the face is
    /// <paramref name="share"/> of the picture's shorter side wide, its middle at (<paramref name="x"/>,
    /// <paramref name="y"/>) as shares of the width and height. Also where the face is in the picture.
    /// </summary>
    public static (CameraFrame Picture, Rect Face) Compose(string folder, Face face, string scene, int width, int height,
        double share, double x, double y, bool mirrored)
    {
        using var picture = Cover(Path.Combine(folder, scene), width, height);
        using var photo = Read(Path.Combine(folder, face.File));
        var side = share * Math.Min(width, height);
        var scale = side / face.Size;
        // Head and shoulders: the hair above the face, the neck and shoulders below it.
        var cx = face.X + face.Size / 2.0;
        var cy = face.Y + face.Size / 2.0;
        var from = Clip(new Rect((int)(cx - 1.3 * face.Size), (int)(cy - 1.2 * face.Size), (int)(2.6 * face.Size), (int)(2.9 * face.Size)), photo);
        using var part = new Mat(photo, from);
        using var sized = part.Resize(new Size(Math.Max(1, (int)(from.Width * scale)), Math.Max(1, (int)(from.Height * scale))), 0, 0,
            scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        // Where the part's top left goes so that the face's middle lands at (x, y).
        var left = (int)(x * width - (cx - from.X) * scale);
        var top = (int)(y * height - (cy - from.Y) * scale);
        var onPicture = Clip(new Rect(left, top, sized.Cols, sized.Rows), picture);
        using (var source = new Mat(sized, new Rect(onPicture.X - left, onPicture.Y - top, onPicture.Width, onPicture.Height)))
        using (var target = new Mat(picture, onPicture))
            source.CopyTo(target);
        var box = new Rect((int)(x * width - side / 2), (int)(y * height - side / 2), (int)side, (int)side);
        if (mirrored)
        {
            Cv2.Flip(picture, picture, FlipMode.Y);
            box.X = width - box.X - box.Width;
        }
        return (Frame(picture), box);
    }

    /// <summary>The scene alone, filling a width × height picture.</summary>
    public static CameraFrame Scene(string folder, string scene, int width, int height, bool mirrored)
    {
        using var picture = Cover(Path.Combine(folder, scene), width, height);
        if (mirrored) Cv2.Flip(picture, picture, FlipMode.Y);
        return Frame(picture);
    }

    /// <summary>The clothes below a face (an orange suit, a uniform), filling a width × height picture.</summary>
    public static CameraFrame Clothes(string folder, Face face, int width, int height, bool mirrored)
    {
        using var photo = Read(Path.Combine(folder, face.File));
        var top = face.Y + (int)(1.6 * face.Size);
        using var below = new Mat(photo, new Rect(0, top, photo.Cols, photo.Rows - top));
        using var picture = Fill(below, width, height);
        if (mirrored) Cv2.Flip(picture, picture, FlipMode.Y);
        return Frame(picture);
    }

    static Mat Read(string path)
    {
        var bgr = Cv2.ImRead(path, ImreadModes.Color);
        return bgr.Empty() ? throw new FileNotFoundException($"no picture \"{path}\"", path) : bgr;
    }

    static Mat Cover(string path, int width, int height)
    {
        using var photo = Read(path);
        return Fill(photo, width, height);
    }

    /// <summary>Scaled to cover the size, then its middle cut out.</summary>
    static Mat Fill(Mat photo, int width, int height)
    {
        var scale = Math.Max((double)width / photo.Cols, (double)height / photo.Rows);
        using var sized = photo.Resize(new Size(Math.Max(width, (int)Math.Ceiling(photo.Cols * scale)), Math.Max(height, (int)Math.Ceiling(photo.Rows * scale))));
        return new Mat(sized, new Rect((sized.Cols - width) / 2, (sized.Rows - height) / 2, width, height)).Clone();
    }

    static Rect Clip(Rect r, Mat within) => r & new Rect(0, 0, within.Cols, within.Rows);

    static CameraFrame Frame(Mat bgr)
    {
        using var rgba = bgr.CvtColor(ColorConversionCodes.BGR2RGBA);
        return CameraFrame.FromMat(rgba);
    }
}
