/*
 * Simulates a position in degrees and a service status, both advanced by regular Step calls. Start
 * only chooses Initializing or Failed; the next Step moves Initializing to Running, and only
 * Running refreshes the timestamp. Walking moves the position whatever the status.
 */
namespace Tessarim.Phone;

public enum LocationStatus { Stopped, Initializing, Running, Failed }

public readonly record struct LocationReading(float Latitude, float Longitude, double Timestamp);

/// <summary>The phone's location service: a position that moves while the player walks.</summary>
public sealed class LocationService
{
    public const double WalkingSpeed = 1.4; // m/s
    const double MetresPerDegree = 111_320.0;

    double _lat = 51.4779, _lon = -0.0015;
    double _timestamp;

    public bool IsEnabledByUser { get; set; } = true;
    public LocationStatus Status { get; private set; } = LocationStatus.Stopped;
    public bool Walking { get; set; }
    public float DesiredAccuracy { get; private set; }
    public float UpdateDistance { get; private set; }

    public LocationReading LastData => new((float)_lat, (float)_lon, _timestamp);

    public void Start(float desiredAccuracy = 10f, float updateDistance = 10f)
    {
        DesiredAccuracy = desiredAccuracy;
        UpdateDistance = updateDistance;
        Status = IsEnabledByUser ? LocationStatus.Initializing : LocationStatus.Failed;
    }

    public void Stop() => Status = LocationStatus.Stopped;

    public void SetPosition(double latitude, double longitude)
    {
        _lat = Math.Clamp(latitude, -90, 90);
        // Wraps past the date line for inputs from -540 up: 190 gives 730 % 360 - 180 = -170, and
        // 180 becomes -180.
        _lon = ((longitude + 540) % 360) - 180;
    }

    /// <param name="headingDegrees">Where the player walks: the way the phone points.</param>
    /// <param name="unixSeconds">The phone clock now.</param>
    public void Step(float dt, float headingDegrees, double unixSeconds)
    {
        if (Walking && dt > 0f)
        {
            var d = WalkingSpeed * dt;
            var h = headingDegrees * Math.PI / 180.0;
            var lat = _lat + d * Math.Cos(h) / MetresPerDegree;
            // Degrees of longitude narrow towards the poles: at latitude 60 the cosine is 0.5, so
            // the same metres span twice the degrees. The 0.01 floor keeps the divisor from
            // reaching zero.
            var lon = _lon + d * Math.Sin(h) / (MetresPerDegree * Math.Max(0.01, Math.Cos(_lat * Math.PI / 180.0)));
            SetPosition(lat, lon);
        }
        // Failed is left only through Start or Stop; enabling location again doesn't resume it.
        if (Status == LocationStatus.Initializing && !IsEnabledByUser) Status = LocationStatus.Failed;
        else if (Status == LocationStatus.Initializing) Status = LocationStatus.Running;
        else if (Status == LocationStatus.Running && !IsEnabledByUser) Status = LocationStatus.Failed;
        if (Status == LocationStatus.Running) _timestamp = unixSeconds;
    }
}
