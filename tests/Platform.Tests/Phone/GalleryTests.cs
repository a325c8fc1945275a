/*
 * Checks how PhoneGallery.Save turns untrusted names into file paths and how it treats name
 * collisions. Both tests save a small texture into a temporary folder and inspect the returned
 * path, then the bytes on disk where the format matters. xUnit builds a new instance per test
 * case, so cases get separate folders, and Dispose removes them.
 */
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests.Phone;

public class GalleryTests : IDisposable
{
    readonly string _pictures = Path.Combine(Path.GetTempPath(), "tessarim-gallery-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { if (Directory.Exists(_pictures)) Directory.Delete(_pictures, true); }

    [Theory]
    [InlineData("../../etc/passwd", "Tessarim", "_.._etc_passwd.jpg")]
    [InlineData("SNOW", "../Tessarim", "SNOW.jpg")]
    [InlineData("a:b\\c", "Tessarim", "a_b_c.jpg")]
    [InlineData("..", "Tessarim", "Picture.jpg")]
    [InlineData("", "", "Picture.jpg")]
    public void NamesFromGameTextStayOneFileInsideThePictures(string name, string album, string file)
    {
        // For "../../etc/passwd" the slashes become underscores and the leading dots go, leaving
        // "_.._etc_passwd". A name with nothing left, such as "..", falls back to "Picture".
        var gallery = new PhoneGallery(_pictures);
        using var picture = new Texture2D(4, 4);
        var path = gallery.Save(picture, album, name, "jpg");
        Assert.NotNull(path);
        Assert.Equal(file, Path.GetFileName(path));
        Assert.StartsWith(Path.GetFullPath(_pictures) + Path.DirectorySeparatorChar, Path.GetFullPath(path!));
        // Two segments mean one album folder and one file.
        Assert.Equal(2, Path.GetRelativePath(_pictures, path!).Split(Path.DirectorySeparatorChar).Length);
    }

    [Fact]
    public void ASecondPictureOfTheSameNameIsKeptBeside()
    {
        var gallery = new PhoneGallery(_pictures);
        using var picture = new Texture2D(4, 4);
        var first = gallery.Save(picture, "Tessarim", "SNOW", "jpg");
        var second = gallery.Save(picture, "Tessarim", "SNOW", "png");
        var third = gallery.Save(picture, "Tessarim", "SNOW", "jpg");
        // The number depends on the full file name: the PNG keeps plain "SNOW" because only
        // "SNOW.jpg" is taken.
        Assert.Equal(["SNOW.jpg", "SNOW.png", "SNOW (2).jpg"], new[] { first, second, third }.Select(Path.GetFileName));
        Assert.Equal(0xFF, File.ReadAllBytes(first!)[0]);
        Assert.Equal(0x89, File.ReadAllBytes(second!)[0]);
    }
}
