/*
 * Moves an object's position, rotation or UI opacity from a start value to an end value over a
 * whole number of ticks. The factory methods capture the start value and queue a Tween, and each
 * Advance call moves the queued tweens one tick along their easing curve. IsDone is the shared
 * stop signal: cancelling, finishing, failing or losing the target sets it, and Advance drops
 * marked tweens at its end. Only a tween that reaches its end value makes its completion call.
 */
using System.Numerics;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;

namespace Busline.Engine.Tweens;

public enum Ease { OutQuad, Linear, InOutQuad, InOutBack }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            // Two parabolas that meet at one half: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InOutBack:
            {
                // This curve leaves the 0 to 1 range, about -0.1 at t = 0.25 and 1.1 at t = 0.75,
                // so the value backs up first and overshoots before settling.
                const float c1 = 1.70158f, c2 = c1 * 1.525f;
                return t < 0.5f
                    ? (2f * t) * (2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            default: return 1f - (1f - t) * (1f - t);
        }
    }
}

public enum TweenKind { Position, Rotation, LocalRotation, Opacity }

/// <summary>One running tween; the fluent setters choose easing and a completion call.</summary>
public sealed class Tween
{
    /// <summary>
    /// Selects the fields in use: From and To for position, only their X for opacity, QFrom and QTo
    /// for both rotations.
    /// </summary>
    internal TweenKind Kind;
    internal GameObject? Target;
    internal UiGroup? Group;
    internal Vector3 From, To;
    internal Quaternion QFrom, QTo;
    internal long DurationTicks, Elapsed;
    internal Action? Completion;
    public Ease Easing { get; private set; } = Ease.OutQuad;
    public bool IsDone { get; internal set; }

    public Tween SetEase(Ease ease) { Easing = ease; return this; }
    /// <summary>
    /// Holds one action, so a second call replaces the first.
    /// </summary>
    public Tween OnComplete(Action action) { Completion = action; return this; }
}

/// <summary>
/// Tweens of position, rotation and local rotation (to Euler degrees, always the shortest turn:
/// interpolating the angles one by one would roll a bus over between 359.6° and 0.2°) and UI group
/// opacity. Each starts from the value at the moment it is made,
/// ends exactly on its end value, then makes its completion call. Tweens end with their scene.
/// </summary>
public sealed class Tweener
{
    private readonly GameEngine _engine;
    private readonly List<Tween> _tweens = new();

    internal Tweener(GameEngine engine) => _engine = engine;

    public int Count => _tweens.Count;

    public Tween Move(GameObject target, Vector3 to, float seconds) =>
        Add(new Tween { Kind = TweenKind.Position, Target = target, From = target.position, To = to }, seconds);

    public Tween Rotate(GameObject target, Vector3 toEuler, float seconds) =>
        Add(new Tween { Kind = TweenKind.Rotation, Target = target, QFrom = target.rotation, QTo = MathUtil.FromEuler(toEuler) }, seconds);

    public Tween RotateLocal(GameObject target, Vector3 toEuler, float seconds) =>
        Add(new Tween { Kind = TweenKind.LocalRotation, Target = target, QFrom = target.localRotation, QTo = MathUtil.FromEuler(toEuler) }, seconds);

    /// <summary>
    /// Target is the group's own object, so Cancel and the destroyed check cover fades too.
    /// </summary>
    public Tween Fade(UiGroup group, float toAlpha, float seconds) =>
        Add(new Tween { Kind = TweenKind.Opacity, Group = group, Target = group.gameObject, From = new Vector3(group.alpha, 0, 0), To = new Vector3(toAlpha, 0, 0) }, seconds);

    /// <summary>Stop every tween on an object, leaving it where it is.</summary>
    public void Cancel(GameObject target)
    {
        // Only marks the tweens, so the list keeps its length and a completion call may cancel
        // while Advance is looping.
        foreach (var t in _tweens) if (t.Target == target) t.IsDone = true;
    }

    private Tween Add(Tween t, float seconds)
    {
        // Zero, negative or NaN seconds come back as 0 ticks; the minimum of 1 avoids dividing by
        // zero and lands the end value on the next Advance.
        t.DurationTicks = Math.Max(1, Time.GameClock.SecondsToTicks(seconds));
        // An earlier tween of the same property keeps running; both write each tick and the one
        // added later wins.
        _tweens.Add(t);
        return t;
    }

    internal void Clear()
    {
        foreach (var t in _tweens) t.IsDone = true;
        _tweens.Clear();
    }

    internal void Advance()
    {
        // The count is fixed first, so a tween added by a completion call waits for the next
        // Advance.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsDone) continue;
            if (t.Target == null || t.Target.IsDestroyed) { t.IsDone = true; continue; }
            t.Elapsed++;
            float k = Easing.Apply(t.Easing, t.Elapsed / (float)t.DurationTicks);
            bool finished = t.Elapsed >= t.DurationTicks;
            // With OutQuad, tick 15 of 30 gives k = 0.75, so 0 to 10 stands at 7.5; the last tick
            // takes To itself, free of rounding.
            Vector3 v = finished ? t.To : t.From + (t.To - t.From) * k;
            try
            {
                switch (t.Kind)
                {
                    case TweenKind.Position: t.Target.position = v; break;
                    case TweenKind.Rotation: t.Target.rotation = finished ? t.QTo : Quaternion.Slerp(t.QFrom, t.QTo, k); break;
                    case TweenKind.LocalRotation: t.Target.localRotation = finished ? t.QTo : Quaternion.Slerp(t.QFrom, t.QTo, k); break;
                    case TweenKind.Opacity: t.Group!.alpha = v.X; break;
                }
            }
            catch (Exception ex) { _engine.ReportFailure($"tween on '{t.Target.name}'", ex); t.IsDone = true; continue; }
            if (finished)
            {
                // Set before the completion call, which therefore sees this tween as done.
                t.IsDone = true;
                if (t.Completion != null)
                {
                    try { t.Completion(); }
                    catch (Exception ex) { _engine.ReportFailure($"tween completion on '{t.Target.name}'", ex); }
                }
            }
        }
        _tweens.RemoveAll(static t => t.IsDone);
    }
}
