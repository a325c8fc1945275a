using OpenCvSharp;

namespace Tessarim.Media.Camera;

/// <summary>An 8-bit RGBA texel, as a texture's pixels are read.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);

/// <summary>Which row a pixel array starts with.</summary>
public enum RowOrder
{
    /// <summary>The bottom row first, as a game engine texture is read (the default).</summary>
    BottomFirst,
    /// <summary>The top row first, as images and cameras deliver them.</summary>
    TopFirst,
}

/// <summary>
/// One camera picture: 8-bit RGBA, top row first, rows packed (stride = 4 × width). Immutable once
/// made, so it can be handed between threads.
/// </summary>
public sealed class CameraFrame
{
    public CameraFrame(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a frame has a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"a {width}×{height} RGBA frame has {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, top row first.</summary>
    public ReadOnlyMemory<byte> Rgba { get; }

    /// <summary>One colour over the whole frame (a plain frame for tests and a blank camera).</summary>
    public static CameraFrame Solid(int width, int height, Color32 color)
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < bytes.Length; i += 4)
        {
            bytes[i] = color.R; bytes[i + 1] = color.G; bytes[i + 2] = color.B; bytes[i + 3] = color.A;
        }
        return new CameraFrame(width, height, bytes);
    }

    /// <summary>Decodes a PNG or JPEG file, optionally scaled to the given size.</summary>
    public static CameraFrame FromFile(string path, int width = 0, int height = 0)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no image \"{path}\"", path);
        using var bgr = Cv2.ImRead(path, ImreadModes.Color);
        if (bgr.Empty()) throw new InvalidDataException($"\"{path}\" is not an image OpenCV can read");
        using var sized = width > 0 && height > 0 ? bgr.Resize(new Size(width, height), 0, 0, InterpolationFlags.Area) : bgr.Clone();
        using var rgba = sized.CvtColor(ColorConversionCodes.BGR2RGBA);
        return FromMat(rgba);
    }

    /// <summary>Copies a continuous or strided 8UC4 RGBA matrix.</summary>
    internal static CameraFrame FromMat(Mat rgba)
    {
        var bytes = new byte[rgba.Rows * rgba.Cols * 4];
        using var packed = rgba.IsContinuous() ? null : rgba.Clone();
        System.Runtime.InteropServices.Marshal.Copy((packed ?? rgba).Data, bytes, 0, bytes.Length);
        return new CameraFrame(rgba.Cols, rgba.Rows, bytes);
    }

    /// <summary>Texels in the given row order.</summary>
    public Color32[] ToColor32(RowOrder order)
    {
        var src = Rgba.Span;
        var result = new Color32[Width * Height];
        int stride = Width * 4;
        for (int y = 0; y < Height; y++)
        {
            var row = src.Slice((order == RowOrder.TopFirst ? y : Height - 1 - y) * stride, stride);
            int o = y * Width;
            for (int x = 0; x < Width; x++)
                result[o + x] = new Color32(row[4 * x], row[4 * x + 1], row[4 * x + 2], row[4 * x + 3]);
        }
        return result;
    }
}
