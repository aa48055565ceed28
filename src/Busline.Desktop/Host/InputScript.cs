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

    public static bool TryParse(string name, IReadOnlyList<string> lines, List<InputEvent> events, out string error)
    {
        error = "";
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!InputEvent.TryParse(line, out var ev, out var why))
            {
                error = $"{name}:{i + 1}: {why} in \"{line}\"";
                return false;
            }
            events.Add(ev);
        }
        return true;
    }
}
