using System.Globalization;
using Busline.Engine.Input;

namespace Busline.Desktop.Host;

/// <summary>A file of timed input events, one a line; blank lines and lines starting with '#' are skipped.</summary>
public static class InputScript
{
    /// <summary>Read every event, or the first problem as "FILE:LINE: what is wrong".</summary>
    public static bool TryLoad(string path, out List<InputEvent> events, out string error)
    {
        events = new();
        error = "";
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"{path}: cannot read the input file: {e.Message}";
            return false;
        }
        return TryParse(path, lines, events, out error);
    }

    /// <summary>Pointer positions further than one canvas outside it are typing mistakes, not places.</summary>
    public const float MinX = -1280, MaxX = 2560, MinY = -720, MaxY = 1440;

    public static bool TryParse(string name, IReadOnlyList<string> lines, List<InputEvent> events, out string error)
    {
        error = "";
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var why = Problem(line, out var ev);
            if (why != null)
            {
                error = Printable.Escape($"{name}:{i + 1}: {why} in \"{line}\"");
                return false;
            }
            events.Add(ev);
        }
        return true;
    }

    // The event parser takes any number it can read; a file must also name things the game knows.
    private static string? Problem(string line, out InputEvent ev)
    {
        ev = default;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) && !double.IsFinite(secs))
            return $"the time must be a finite number of seconds, not {parts[0]}";
        if (!InputEvent.TryParse(line, out ev, out var why)) return why;
        switch (ev.Kind)
        {
            case InputEventKind.KeyDown or InputEventKind.KeyUp when !DeviceInput.KeyNames.Contains(ev.Name):
                return $"unknown key {ev.Name} (keys are named as the game records them: W, SPACE, ESCAPE, F11, PAD_A, ...)";
            case InputEventKind.Axis when !DeviceInput.AxisNames.Contains(ev.Name):
                return $"unknown axis {ev.Name} (the axes are {string.Join(' ', DeviceInput.AxisNames)})";
            case InputEventKind.Axis:
                var v = float.Parse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture);
                if (v is < -1 or > 1) return $"axis {ev.Name} needs a value from -1 to 1, not {parts[^1]}";
                break;
            case InputEventKind.Click or InputEventKind.Press or InputEventKind.Release or InputEventKind.Move
                when ev.X is < MinX or > MaxX || ev.Y is < MinY or > MaxY:
                return $"the point ({parts[^2]}, {parts[^1]}) is far outside the 1280x720 canvas";
        }
        return null;
    }
}
