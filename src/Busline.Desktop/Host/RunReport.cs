/*
 * Gathers the state of a run into one record and serialises it as JSON. Build reads the engine's
 * clock, scene loads, logged problems, saved keys, visible interface and vehicle at the moment it
 * is called, so everything but the running totals and lists describes the scene active then.
 * Percentiles, VisibleUi and DrivenVehicle each produce one section and can also be called alone.
 * Numbers are rounded as they are copied, which keeps the output short and easy to compare.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Busline.Engine;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Desktop.Host;

/// <summary>The run's JSON report. Field names are stable: tests, benchmarks and reviewers read them.</summary>
public sealed record RunReport
{
    /// <summary>
    /// Counts the clock's ticks, not drawn frames; GameSeconds is this divided by 60, so 90 ticks
    /// give 1.5.
    /// </summary>
    public long Frames { get; init; }
    public double GameSeconds { get; init; }
    public double WallSeconds { get; init; }
    public IReadOnlyList<SceneEntry> Scenes { get; init; } = [];
    public IReadOnlyList<string> Errors { get; init; } = [];
    /// <summary>
    /// Null when no frame times were sampled, and still written to the JSON as null.
    /// </summary>
    public FrameTimes? FrameMs { get; init; }
    public IReadOnlyDictionary<string, object> Keys { get; init; } = new Dictionary<string, object>();
    public IReadOnlyList<UiEntry> Ui { get; init; } = [];
    public VehicleEntry? Vehicle { get; init; }

    public sealed record SceneEntry(string Name, double At);

    /// <summary>Frame times in ms: percentiles, the longest frame and the scene it was drawn in.</summary>
    public sealed record FrameTimes(double P50, double P95, double P99)
    {
        public double Max { get; init; }
        public string? MaxScene { get; init; }
    }

    public sealed record UiEntry
    {
        public string Kind { get; init; } = "text";
        public string Text { get; init; } = "";
        /// <summary>
        /// X, Y, width and height in that order, rounded to two decimals.
        /// </summary>
        public float[] Rect { get; init; } = [];
        public bool Enabled { get; init; }
        /// <summary>
        /// Left out for texts. A button with no bindings has an empty string here instead, so the
        /// field is still written for it.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? Action { get; init; }
        /// <summary>Every routine the button calls, in order (<see cref="Action"/> is the first).</summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public IReadOnlyList<string>? Actions { get; init; }
    }

    /// <summary><c>horn_plays</c>: how many times the horn started sounding in this scene.</summary>
    public sealed record VehicleEntry(int Index, double SpeedKmh, float[] Position, double HeadingDeg, string Indicator, int Gear, int HornPlays);

    /// <summary>
    /// Property names become snake case, so FrameMs is written as frame_ms and renaming a property
    /// changes the report's format. Nulls are written unless a property's own attribute says
    /// otherwise.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static RunReport Build(GameEngine engine, double wallSeconds, IReadOnlyList<double>? frameMs)
    {
        return new RunReport
        {
            Frames = engine.Clock.Tick,
            GameSeconds = Math.Round(engine.Clock.Tick / 60.0, 6),
            WallSeconds = Math.Round(wallSeconds, 3),
            Scenes = engine.SceneLoads.Select(l => new SceneEntry(l.Name, Math.Round(l.At, 6))).ToArray(),
            Errors = engine.Log.Problems.Select(p => p.ToString()).ToArray(),
            FrameMs = frameMs is { Count: > 0 } ? Percentiles(frameMs) : null,
            Keys = new SortedDictionary<string, object>(engine.Store.Snapshot().ToDictionary(), StringComparer.Ordinal),
            Ui = VisibleUi(engine),
            Vehicle = DrivenVehicle(engine.ActiveScene),
        };
    }

    /// <summary>
    /// Needs at least one sample, since the last element is read directly; Build passes null or
    /// empty lists by. The longest frame's scene is known only when the samples are a FrameLog.
    /// </summary>
    public static FrameTimes Percentiles(IReadOnlyList<double> samples)
    {
        var s = samples.Order().ToArray();
        // Nearest rank, with no interpolation: of 10 samples, P50 takes rank 5 (index 4), and P95
        // rounds 9.5 up to rank 10 (index 9). The clamp keeps the index inside the array.
        double P(double q) => Math.Round(s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)], 3);
        return new FrameTimes(P(0.50), P(0.95), P(0.99))
        {
            Max = Math.Round(s[^1], 3),
            MaxScene = samples is FrameLog log ? log.LongestScene : null,
        };
    }

    /// <summary>Buttons (with their label and bound routine) and free-standing texts that a player can see.</summary>
    public static IReadOnlyList<UiEntry> VisibleUi(GameEngine engine)
    {
        var list = new List<UiEntry>();
        foreach (var (obj, rect, clip, alpha) in engine.Ui.VisibleElements())
        {
            // Nearly transparent elements count as unseen.
            if (alpha <= 0.01f) continue;
            // The clipped area only decides whether the element is seen; the rectangle reported is
            // the full, unclipped one.
            var shown = rect.Intersect(clip);
            if (shown.W <= 0 || shown.H <= 0) continue;
            float[] r = [Round(rect.X), Round(rect.Y), Round(rect.W), Round(rect.H)];
            // Tested before the text, so an object carrying both yields a single button entry.
            if (obj.GetComponent<UiButton>() is { } b)
            {
                var actions = b.Bindings.Select(x => x.Action).ToArray();
                list.Add(new UiEntry
                {
                    Kind = "button",
                    Text = VisibleLabel(obj) ?? "",
                    Rect = r,
                    Enabled = b.interactable,
                    Action = actions.Length > 0 ? actions[0] : "",
                    Actions = actions,
                });
            }
            else if (obj.GetComponent<UiText>() is { } t && !IsButtonLabel(obj))
            {
                // A notice reports its parent's rectangle when it has a parent, not that of the
                // text alone. Texts are always marked enabled.
                bool notice = engine.Ui.Notices.IsNotice(obj);
                list.Add(new UiEntry { Kind = notice ? "notice" : "text", Text = t.text, Rect = notice && obj.Parent != null ? RectOf(engine, obj.Parent) : r, Enabled = true });
            }
        }
        return list;
    }

    // The label a player reads: the first text on the button or under it that is shown (a level
    // button holds a hidden "LOCKED" text once it is open).
    private static string? VisibleLabel(GameObject button)
    {
        foreach (var o in button.SelfAndDescendants())
            if (o.activeInHierarchy && o.GetComponent<UiText>() is { } t) return t.text;
        return null;
    }

    private static float[] RectOf(GameEngine engine, GameObject o)
    {
        var rect = engine.Ui.RectOf(o);
        return [Round(rect.X), Round(rect.Y), Round(rect.W), Round(rect.H)];
    }

    /// <summary>
    /// Looks at ancestors only; a button on the object itself was already handled by the caller's
    /// first branch. Without this check a label would be listed twice, once in its button and once
    /// as text.
    /// </summary>
    private static bool IsButtonLabel(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<UiButton>() != null) return true;
        return false;
    }

    private static float Round(float v) => MathF.Round(v, 2);

    /// <summary>
    /// Prefers an enabled vehicle that is being driven, falls back to the first enabled one, and
    /// gives null when there is no scene or no enabled vehicle. A vehicle without a horn sound
    /// reports 0 plays.
    /// </summary>
    public static VehicleEntry? DrivenVehicle(Scene? scene)
    {
        if (scene == null) return null;
        var active = scene.FindAll<VehicleController>().Where(v => v.isActiveAndEnabled).ToList();
        var v = active.FirstOrDefault(c => c.IsDriven) ?? active.FirstOrDefault();
        if (v == null) return null;
        var p = v.gameObject.position;
        return new VehicleEntry(
            v.Index,
            Math.Round(v.CurrentSpeed, 3),
            [Round(p.X), Round(p.Y), Round(p.Z)],
            Math.Round(MathUtil.Heading(v.gameObject.forward), 2),
            v.Indicator.ToString().ToLowerInvariant(),
            v.Gear,
            v.HornSound?.PlayCount ?? 0);
    }
}
