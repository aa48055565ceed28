using System.Collections;
using Busline.Engine.Scripts;

namespace Busline.Engine.Sequences;

public sealed class SequenceHandle
{
    internal SequenceHandle() { }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Timed sequences and scheduled calls. A wait of w seconds begun at tick T resumes at the first
/// tick at or after T + w, and never earlier than the next tick. Due entries run in the order
/// they were begun. An entry ends when its script's object is hidden or destroyed, its script
/// disabled, or the scene changes, and never resumes.
/// </summary>
public sealed class Sequencer
{
    private sealed class Entry
    {
        public Script Owner = null!;
        public IEnumerator? Routine;
        public Action? Call;
        public string Name = "";
        public long DueTick;
        public SequenceHandle Handle = null!;
        public bool Dead;
    }

    private readonly GameEngine _engine;
    private readonly List<Entry> _entries = new();
    private bool _running;

    internal Sequencer(GameEngine engine) => _engine = engine;

    public int Count => _entries.Count(e => !e.Dead);

    internal SequenceHandle Begin(Script owner, IEnumerator routine, string? name)
    {
        var handle = new SequenceHandle();
        if (!owner.isActiveAndEnabled)
        {
            // Like a hidden object: nothing runs, the handle reports ended.
            handle.IsRunning = false;
            return handle;
        }
        var e = new Entry { Owner = owner, Routine = routine, Name = name ?? routine.GetType().Name, Handle = handle };
        _entries.Add(e);
        Step(e); // the first step runs at once
        return handle;
    }

    internal void Schedule(Script owner, Action call, double seconds, string name)
    {
        if (!owner.isActiveAndEnabled) return;
        long now = _engine.Clock.Tick;
        _entries.Add(new Entry
        {
            Owner = owner, Call = call, Name = name, Handle = new SequenceHandle(),
            DueTick = Math.Max(now + 1, now + Time.GameClock.SecondsToTicks(seconds)),
        });
    }

    internal void Stop(SequenceHandle handle)
    {
        foreach (var e in _entries) if (e.Handle == handle) Kill(e);
    }

    internal void EndFor(Script owner)
    {
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Owner == owner) Kill(_entries[i]);
    }

    internal void CancelCalls(Script owner)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Owner == owner && _entries[i].Call != null) Kill(_entries[i]);
    }

    internal void Clear()
    {
        foreach (var e in _entries) Kill(e);
        _entries.Clear();
    }

    private static void Kill(Entry e)
    {
        e.Dead = true;
        e.Handle.IsRunning = false;
    }

    /// <summary>Run every entry due at this tick, in begin order. Entries begun now wait their turn.</summary>
    internal void RunDue(long tick)
    {
        _running = true;
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Dead || e.DueTick > tick) continue;
            if (!e.Owner.isActiveAndEnabled || e.Owner.gameObject.IsDestroyed) { Kill(e); continue; }
            if (e.Call != null)
            {
                Kill(e);
                _engine.Run(e.Owner, e.Name, e.Call);
            }
            else Step(e);
        }
        _running = false;
        _entries.RemoveAll(static e => e.Dead);
    }

    private void Step(Entry e)
    {
        bool more;
        object? yielded = null;
        try
        {
            more = e.Routine!.MoveNext();
            if (more) yielded = e.Routine.Current;
        }
        catch (Exception ex)
        {
            _engine.ReportFailure(e.Owner, e.Name, ex);
            more = false;
        }
        if (!more || e.Dead) { Kill(e); if (!_running) _entries.Remove(e); return; }

        long now = _engine.Clock.Tick;
        if (yielded is SequenceHandle inner)
        {
            // Waiting on another sequence: poll each tick until it ends.
            e.Routine = Chain(inner, e.Routine!);
            e.DueTick = now + 1;
            return;
        }
        e.DueTick = now + Math.Max(1, yielded is Wait w ? w.Ticks : 1);
    }

    private static IEnumerator Chain(SequenceHandle inner, IEnumerator rest)
    {
        while (inner.IsRunning) yield return null;
        while (rest.MoveNext()) yield return rest.Current;
    }
}
