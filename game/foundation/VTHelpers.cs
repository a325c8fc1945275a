/*
 * Stateless helpers for colours, angles, random vectors, lists, child objects and short texts.
 * Random draws go through the current engine's generator, so these calls need a running engine and
 * advance its shared sequence. Most text helpers answer unusable input with a neutral value such
 * as an empty string, 0 or black instead of throwing.
 */
using System.Globalization;
using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Game;

public static class VTColor
{
    public static readonly Color transparent = new(1, 1, 1, 0);
    public static readonly Color halfTransparent = new(1, 1, 1, 0.5f);
    public static Color Alpha(Color c, float a) => c with { A = a };
    public static Color Alpha(float a) => new(1, 1, 1, a);
}

public static class VTMath
{
    /// <summary>angle1 − angle2 folded once into −180..180 (180 and −180 stay as they are).</summary>
    public static float GetResAngle(float angle1, float angle2)
    {
        var d = angle1 - angle2;
        // For 170 and -170 the difference is 340, which folds to -20, the short way round.
        if (d > 180) return d - 360;
        if (d < -180) return d + 360;
        return d;
    }

    /// <summary>Direction from one point to another in degrees, −180..180.</summary>
    public static float GetAngle(Vector2 from, Vector2 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * 57.29578f;

    public static Vector2 RandomVector2(float min, float max)
    {
        // x is drawn before y, so the same random sequence gives the same vector.
        var x = GameEngine.Current.Random.Range(min, max);
        return new Vector2(x, GameEngine.Current.Random.Range(min, max));
    }

    public static Vector3 RandomVector3(float min, float max)
    {
        var x = GameEngine.Current.Random.Range(min, max);
        var y = GameEngine.Current.Random.Range(min, max);
        return new Vector3(x, y, GameEngine.Current.Random.Range(min, max));
    }
}

public static partial class VTUtils
{
    /// <summary>A new list in random order; the given list is left empty.</summary>
    public static List<T> ShuffleList<T>(List<T> list)
    {
        var result = new List<T>();
        while (list.Count > 0)
        {
            // The upper bound is exclusive, so i is a valid index down to the last item.
            var i = GameEngine.Current.Random.Range(0, list.Count);
            result.Add(list[i]);
            list.RemoveAt(i);
        }
        return result;
    }

    /// <summary>
    /// Shuffles a copy, because ShuffleList empties the list it is given.
    /// </summary>
    public static string[] ShuffleStrings(string[] array) => ShuffleList(new List<string>(array)).ToArray();

    /// <summary>Destroys the first child at once until there is none.</summary>
    public static void RemoveAllChildren(SceneObject obj)
    {
        // Needs the immediate destroy: the loop ends only when the child count really falls.
        while (obj.Transform.ChildCount > 0)
            EngineObject.DestroyImmediate(obj.Transform.GetChild(0).SceneObject);
    }

    public static string TimeToString(int time)
    {
        // Minutes are not carried into hours: 125 gives "2:05" and 3725 gives "62:05".
        var minutes = time / 60;
        var seconds = time % 60;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (seconds <= 9 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"#rrggbb" in lower case; alpha is dropped.</summary>
    public static string ColorToHex(Color c) => "#" + c.R8.ToString("x2") + c.G8.ToString("x2") + c.B8.ToString("x2");

    public static string GetCharAt(string s, int i) => i >= s.Length || i < 0 ? "" : s[i].ToString();

    public static int GetIntAt(int num, int i)
    {
        var s = num.ToString(CultureInfo.InvariantCulture);
        // Counts digits from the left; a minus sign or an index outside the text gives 0.
        return i >= s.Length || i < 0 || !char.IsDigit(s[i]) ? 0 : s[i] - '0';
    }

    /// <summary>Removes the first begin…end stretch; everything from a second begin on is dropped.</summary>
    public static string RemoveBetween(string s, string begin, string end)
    {
        var pieces = s.Split(begin);
        if (pieces.Length < 2) return s;
        // With "<" and ">", "a<b>c<d>e" splits into "a", "b>c" and "d>e", and gives "ac". Without
        // an end mark only "a" is left.
        var tail = pieces[1].Split(end);
        return tail.Length < 2 ? pieces[0] : pieces[0] + tail[1];
    }

    public static string ScoreToString(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Takes six characters without a leading "#"; other lengths and unreadable text give opaque
    /// black.
    /// </summary>
    public static Color HexToColor(string hex) =>
        Color.TryParseHex(hex.Length == 6 ? hex : "000000", out var c) ? c with { A = 1 } : Color.Black;

    public static Color Color255(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1);

    public static float GetHue(Color col) => GetHue(col.R, col.G, col.B);

    public static float GetHue(float red, float green, float blue)
    {
        Log.Info(red + " " + green + " " + blue);
        var max = MathF.Max(red, MathF.Max(green, blue));
        var min = MathF.Min(red, MathF.Min(green, blue));
        float hue;
        // The largest channel picks the sector: (1, 0.5, 0) gives 0.5, so 30 degrees, while (1, 0,
        // 0.5) gives -30, which wraps to 330.
        if (max == red) hue = (green - blue) / (max - min);
        else if (max == green) hue = 2 + (blue - red) / (max - min);
        else hue = 4 + (red - green) / (max - min);
        hue *= 60;
        if (hue < 0) hue += 360;
        return hue;
    }

    public static bool IsFileExists(string path) => Resources.Load<object>(path) != null;
}
