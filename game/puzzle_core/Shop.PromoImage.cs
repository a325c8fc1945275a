using System.Collections;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Services;

namespace Tessarim.Game;

/// <summary>
/// Where the promotional image may come from: the configured address only, over https, and no
/// bigger than the limits below. Tests register one with a stand-in handler.
/// </summary>
public sealed class PromoImageSource
{
    readonly HttpMessageHandler? handler;

    public PromoImageSource() { }
    public PromoImageSource(HttpMessageHandler handler) { this.handler = handler; }

    public const long MaxBytes = 4 * 1024 * 1024;
    public const int MaxSide = 4096;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    readonly Dictionary<string, WebRequests> _byOrigin = new();

    /// <summary>Starts the download of <paramref name="address"/>; null (with the reason) when it is not allowed.</summary>
    public WebGet? Get(string address, IReadOnlyDictionary<string, string> query, out string? refusal)
    {
        refusal = null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Query.Length > 0)
        {
            refusal = "the promo image address is not an https address";
            return null;
        }
        var origin = new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
        if (!_byOrigin.TryGetValue(origin.AbsoluteUri, out var web))
            _byOrigin[origin.AbsoluteUri] = web = new WebRequests(origin, GameEngine.Current.MainThread, MaxBytes, handler);
        return web.Get(origin, uri.AbsolutePath, query, Timeout);
    }

    /// <summary>The picture in <paramref name="bytes"/>, or null when it is not one or is too big to take.</summary>
    public static Texture2D? Decode(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes.Length > MaxBytes) return null;
        try
        {
            // The header alone says how big the picture would be once decoded.
            if (!Texture2D.ReadSize(bytes, out var width, out var height) || width <= 0 || height <= 0) return null;
            if (width > MaxSide || height > MaxSide) return null;
            return Texture2D.FromPng(bytes, "PromoImage");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return null;
        }
    }
}

public partial class Shop
{
    /// <summary>Downloads the promotional image shared to Instagram; resumes on later frames.</summary>
    public IEnumerator LoadImage()
    {
        var configured = Config.PromoImageUrl ?? "";
        if (configured.Length == 0)
        {
            // No address configured: the built-in image is the one shared.
            Log.Info(TAG + "LoadImage: no promo image address");
            yield break;
        }
        var url = configured + "?l=" + Localization.CountryCode;
        Log.Info(TAG + "LoadImage: " + url);
        var source = GameEngine.Current.GetOrAdd<PromoImageSource>();
        var www = source.Get(configured, new Dictionary<string, string> { ["l"] = Localization.CountryCode }, out var refusal);
        if (www == null)
        {
            Log.Info(TAG + "Download failed");
            Log.Warning(TAG + refusal);
            yield break;
        }
        // Said once: a line a frame would flood the log for as long as the download takes.
        if (!www.IsDone) Log.Info(TAG + "Download image on progress" + www.Progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
        while (!www.IsDone) yield return null;
        if (!string.IsNullOrEmpty(www.Error))
        {
            Log.Info(TAG + "Download failed");
            yield break;
        }
        Log.Info(TAG + "Download succes");
        if (PromoImageSource.Decode(www.Bytes) is not { } texture)
        {
            Log.Info(TAG + "LoadImage: the response holds no image that can be taken");
            yield break;
        }
        Config.PromoImageLoaded = texture;
        isImageLoded = true;
    }
}
