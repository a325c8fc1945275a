using System.Globalization;
using System.Reflection;
using Tessarim.Phone;

namespace Tessarim.Desktop.Script;

/// <summary>
/// Maps a script's "device NAME VALUE" onto the device panel's controls, so a script changes the phone exactly as
/// the panel does (lifecycle messages included). Names are matched without case, dots, dashes or underscores; the
/// phone state's names of what a control operates are accepted too. A state no control or key sets (the volume as a
/// number, the badge) is an error: a player can't set it either.
/// </summary>
public static class DeviceNames
{
    static readonly Dictionary<string, PanelControl> Controls =
        DevicePanel.Controls.ToDictionary(c => Normalize(c.Id), c => c);

    // Phone state names that the panel operates.
    static readonly Dictionary<string, string> Aliases = new()
    {
        ["airplanemode"] = "airplane", ["charging"] = "charger", ["batterylevel"] = "battery", ["locked"] = "lock",
        ["wiredheadset"] = "headset", ["simcard"] = "sim", ["clockoffset"] = "clock",
        // The words the riddles' tips use for a movement.
        ["shake"] = "swing", ["turn"] = "heading",
    };

    // The phone's other states: named, they get their own error.
    static readonly HashSet<string> States = typeof(PhoneState)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.SetMethod is { IsPublic: true })
        .Select(p => Normalize(p.Name)).ToHashSet();

    static readonly string[] Choices = ["call ring|answer|hangup", "preset upright|flat|facedown", "volume up|down", "screenon"];

    /// <summary>All names a script may use, for messages and help.</summary>
    public static IEnumerable<string> Known => DevicePanel.Controls.Select(c => c.Id).Concat(Choices).Distinct();

    /// <summary>The step for a device line, or a <see cref="ScriptFormatException"/> naming what is wrong.</summary>
    public static ScriptStep Parse(int line, string name, string? value)
    {
        var key = Normalize(name);
        ScriptFormatException Fail(string reason) => new(line, $"device {name}: {reason}");

        switch (key)
        {
            case "call":
                return value?.ToLowerInvariant() is "ring" or "answer" or "hangup"
                    ? new DeviceStep(line, "call." + value.ToLowerInvariant(), null)
                    : throw Fail($"{Shown(value)} is not ring, answer or hangup");
            case "preset":
                return value?.ToLowerInvariant() is "upright" or "flat" or "facedown"
                    ? new DeviceStep(line, value.ToLowerInvariant(), null)
                    : throw Fail($"{Shown(value)} is not upright, flat or facedown");
            case "volume":
                // The phone has volume keys, not a volume setter.
                return value?.ToLowerInvariant() is "up" or "down"
                    ? new DeviceStep(line, "volume" + value.ToLowerInvariant(), null)
                    : throw Fail($"{Shown(value)} is not up or down (the phone's volume keys; press one as often as needed)");
            case "screenon":
                // The panel's control is "screen off": the same switch, the other way round.
                return new DeviceStep(line, "screenoff", Toggle(value, Fail) switch { "1" => "0", "0" => "1", _ => null });
        }

        if (Aliases.TryGetValue(key, out var alias)) key = alias;
        if (Controls.TryGetValue(key, out var control)) return new DeviceStep(line, control.Id, PanelValue(control, value, Fail));
        if (States.Contains(key)) throw Fail("no control of the panel nor key sets it; known: " + string.Join(", ", Known));
        throw Fail("unknown name; known: " + string.Join(", ", Known));
    }

    static string? PanelValue(PanelControl control, string? value, Func<string, Exception> fail) => control.Kind switch
    {
        ControlKind.Button => value is null ? null : throw fail("takes no value"),
        ControlKind.Toggle or ControlKind.Hold => Toggle(value, fail),
        ControlKind.Slider or ControlKind.Dial => Invariant(Number(value, fail)),
        ControlKind.Pad => Pad(value, fail),
        _ => string.IsNullOrEmpty(value) ? throw fail("needs text") : value,
    };

    /// <summary>"1", "0", or null for a flip.</summary>
    static string? Toggle(string? value, Func<string, Exception> fail) => value?.ToLowerInvariant() switch
    {
        "on" or "true" or "1" or "yes" => "1",
        "off" or "false" or "0" or "no" => "0",
        "toggle" => null,
        _ => throw fail($"{Shown(value)} is not on, off or toggle"),
    };

    static float Number(string? value, Func<string, Exception> fail)
    {
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw fail($"{Shown(value)} is not a number");
    }

    static string Pad(string? value, Func<string, Exception> fail)
    {
        var parts = (value ?? "").Split([',', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) throw fail("needs pitch and roll, e.g. \"10,-5\"");
        return Invariant(Number(parts[0], fail)) + "," + Invariant(Number(parts[1], fail));
    }

    static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);
    static string Shown(string? value) => value is null ? "no value" : $"\"{value}\"";
    static string Normalize(string name) => new(name.Where(c => c is not ('.' or '-' or '_')).Select(char.ToLowerInvariant).ToArray());
}
