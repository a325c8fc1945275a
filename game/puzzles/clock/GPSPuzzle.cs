/*
 * Polls the phone's location and turns the distance covered into steps of a marker along a row of
 * stops. Init starts the location service and a repeating checkMove, which adds the gap between
 * successive readings to curDistance and calls GoTo each time a quarter of TotalDistance is
 * passed. When the move to the last stop completes, showHeart reveals and unlocks the heart. stop
 * cancels the polling and turns the sensors off.
 */
using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>A walk: the distance between successive location readings moves a marker along a path to the heart.</summary>
public class GPSPuzzle : Puzzle
{
    public const float PollSeconds = 0.5f, MoveTime = 2f;
    public const int StartReadings = 3, LastPoint = 4;

    /// <summary>Length of the walk in degrees of latitude and longitude (doubled when the walk starts).</summary>
    public float TotalDistance;
    public List<SceneObject> Points = new();
    public SceneObject? MarkerI;
    public SceneObject? FinalPointI;
    public SceneObject? PathI;

    /// <summary>
    /// The previous reading, X longitude and Y latitude; checkMove overwrites it on each running
    /// poll.
    /// </summary>
    public Vector2 startLocation;
    public int curPoint;
    public int first;
    public float curDistance;

    static LocationService? Location => Sensors.Location;

    public override void Init()
    {
        base.Init();
        var enabled = Location?.IsEnabledByUser ?? false;
        Log.Info(TAG + (enabled ? "Location service is enabled" : "Location service is disabled"));
        PhoneLocation.Start();
        if (Sensors.Motion is { } m) m.CompassEnabled = true;
        Tween.Delay(SceneObject, PollSeconds, checkMove).SetRepeat(-1);
        // The template's 0.00018 becomes 0.00036 here, so the stops fall at 0.00009, 0.00018,
        // 0.00027 and 0.00036 degrees.
        TotalDistance *= 2f;
    }

    public void checkMove()
    {
        var service = Location;
        var status = service?.Status ?? LocationStatus.Stopped;
        Log.Info(TAG + status);
        if (service == null || status != LocationStatus.Running) return;
        var reading = service.LastData;
        var here = new Vector2(reading.Longitude, reading.Latitude);
        // The first three running polls only replace the baseline, so a jump between them adds no
        // distance.
        if (first < StartReadings)
        {
            startLocation = here;
            first++;
            return;
        }
        // This sums path length, not distance from the start, so walking back and forth counts
        // too.
        curDistance += Vector2.Distance(startLocation, here);
        // The position itself stays out of the log.
        Log.Info(TAG + "curDistance: " + curDistance.ToString("R", CultureInfo.InvariantCulture) + " "
            + reading.Timestamp.ToString(CultureInfo.InvariantCulture));
        var q = TotalDistance * 0.25f;
        // At most one stop is taken per poll; after a long jump the next polls catch up, even with
        // no further movement.
        if (curPoint == 0 && curDistance > q) GoTo(1);
        else if (curPoint == 1 && curDistance > 2 * q) GoTo(2);
        else if (curPoint == 2 && curDistance > 3 * q) GoTo(3);
        else if (curPoint == 3 && curDistance >= TotalDistance)
        {
            Log.Info(TAG + "curPoint: " + LastPoint);
            GoTo(LastPoint)?.SetOnComplete(showHeart);
        }
        startLocation = here;
    }

    /// <summary>
    /// Records the stop before checking the marker and Points, so a null return still advances
    /// curPoint. The heart hangs on the returned tween, so the last stop needs a marker and five
    /// points.
    /// </summary>
    TweenHandle? GoTo(int n)
    {
        curPoint = n;
        Singleton.Instance!.GetSound("bonus").Play();
        if (MarkerI == null || n >= Points.Count) return null;
        return Tween.Move(MarkerI, Points[n].Transform.Position, MoveTime).SetEase(Ease.OutExpo);
    }

    public void showHeart()
    {
        var heart = Heart.Instance;
        heart?.Show();
        heart?.Unlock();
        MarkerI?.SetActive(false);
        FinalPointI?.SetActive(false);
        PathI?.SetActive(false);
    }

    public override void stop()
    {
        base.stop();
        Tween.Cancel(SceneObject);
        if (Sensors.Motion is { } m) m.CompassEnabled = false;
        PhoneLocation.Stop();
    }
}
