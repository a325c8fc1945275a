using System.Numerics;
using SDL;
using Tessarim.Engine;
using Tessarim.Phone;
using static SDL.SDL3;

namespace Tessarim.Desktop.Phone;

/// <summary>
/// The computer's accelerometer and gyroscope through SDL: a sensor of the machine itself first (tablets,
/// convertibles), else the sensors of an open gamepad. Asked once a step; a device that goes away simply stops
/// answering and the simulation takes over again. SDL must be initialised; this opens its sensor subsystem.
/// </summary>
public sealed unsafe class SdlPhysicalSensors : IPhysicalSensors, IDisposable
{
    readonly bool _ready;
    readonly Source _accel = new(SDL_SensorType.SDL_SENSOR_ACCEL, "accelerometer");
    readonly Source _gyro = new(SDL_SensorType.SDL_SENSOR_GYRO, "gyroscope");

    public SdlPhysicalSensors()
    {
        _ready = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
        if (!_ready) Log.Info("[Phone] no sensor support: the panel moves the phone");
    }

    /// <summary>
    /// SDL's reading in the phone's axes and units, or null for a sensor type the phone doesn't use.
    /// SDL's axes are the phone's (x right, y to the top, z out of the screen; a gamepad held in front of you
    /// counts as a phone held upright facing you), but its accelerometer gives m/s² of the force holding the
    /// device up: +9.81 on y when upright. The phone's gives gravity itself in g: upright (0, -1, 0). So the
    /// accelerometer is negated and divided by standard gravity. The gyroscope is rad/s, counter-clockwise
    /// positive seen from the axis's positive end, as on the phone: unchanged.
    /// </summary>
    public static Vector3? ToPhone(SDL_SensorType type, Vector3 sdl) => type switch
    {
        SDL_SensorType.SDL_SENSOR_ACCEL => -sdl / SDL_STANDARD_GRAVITY,
        SDL_SensorType.SDL_SENSOR_GYRO => sdl,
        _ => null,
    };

    public PhysicalReadings Read()
    {
        if (!_ready) return default;
        var sensors = SDL_GetSensors();
        var pads = SDL_GetGamepads();
        try { return new PhysicalReadings(_accel.Read(sensors, pads), _gyro.Read(sensors, pads)); }
        finally
        {
            sensors?.Dispose();
            pads?.Dispose();
        }
    }

    public void Dispose()
    {
        _accel.Close();
        _gyro.Close();
        if (_ready) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR);
    }

    /// <summary>One kind of sensor: the machine's own device while it is listed, else the first gamepad that has one.</summary>
    sealed class Source(SDL_SensorType type, string name)
    {
        SDL_Sensor* _sensor;
        SDL_SensorID _id;
        string? _from; // what answers now, for the log

        public Vector3? Read(SDLArray<SDL_SensorID>? sensors, SDLArray<SDL_JoystickID>? pads)
        {
            var value = ReadOwn(sensors);
            var from = value.HasValue ? "the computer" : null;
            if (value is null && pads is not null)
                for (var i = 0; i < pads.Count && value is null; i++)
                    if ((value = ReadPad(pads[i])) is not null) from = "a gamepad";
            if (from != _from)
            {
                Log.Info(from is null ? $"[Phone] the physical {name} is gone: simulated again" : $"[Phone] physical {name} from {from}");
                _from = from;
            }
            return value is { } v ? ToPhone(type, v) : null;
        }

        Vector3? ReadOwn(SDLArray<SDL_SensorID>? sensors)
        {
            if (_sensor != null && !Listed(sensors, _id)) Close();
            if (_sensor == null && sensors is not null)
                for (var i = 0; i < sensors.Count && _sensor == null; i++)
                    if (SDL_GetSensorTypeForID(sensors[i]) == type && SDL_OpenSensor(sensors[i]) is var s && s != null)
                    {
                        _sensor = s;
                        _id = sensors[i];
                    }
            if (_sensor == null) return null;
            var data = stackalloc float[3];
            return SDL_GetSensorData(_sensor, data, 3) ? new Vector3(data[0], data[1], data[2]) : null;
        }

        Vector3? ReadPad(SDL_JoystickID id)
        {
            // Only pads the host has opened (for rumble) are read; it closes them when they go away.
            var pad = SDL_GetGamepadFromID(id);
            if (pad == null || !SDL_GamepadHasSensor(pad, type)) return null;
            if (!SDL_GamepadSensorEnabled(pad, type) && !SDL_SetGamepadSensorEnabled(pad, type, true)) return null;
            var data = stackalloc float[3];
            return SDL_GetGamepadSensorData(pad, type, data, 3) ? new Vector3(data[0], data[1], data[2]) : null;
        }

        static bool Listed(SDLArray<SDL_SensorID>? sensors, SDL_SensorID id)
        {
            if (sensors is null) return false;
            for (var i = 0; i < sensors.Count; i++) if (sensors[i] == id) return true;
            return false;
        }

        public void Close()
        {
            if (_sensor != null) SDL_CloseSensor(_sensor);
            _sensor = null;
        }
    }
}
