using Busline.Engine.Scenes;

namespace Busline.Engine.Audio;

/// <summary>A sound made in code: mono 16-bit samples at 22,050 Hz.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 22050;
    public string Name { get; }
    public short[] Samples { get; }
    public double Seconds => Samples.Length / (double)SampleRate;

    public AudioClip(string name, short[] samples) { Name = name; Samples = samples; }

    /// <summary>Synthesise a clip from a function of time in seconds returning −1..1.</summary>
    public static AudioClip Synth(string name, double seconds, Func<double, double> wave)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var s = new short[n];
        for (int i = 0; i < n; i++)
            s[i] = (short)(Math.Clamp(wave(i / (double)SampleRate), -1, 1) * 32000);
        return new AudioClip(name, s);
    }
}

/// <summary>A sound source on a scene object: play, stop, loop, volume, pitch.</summary>
public sealed class SoundSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Bumped on each Play so the host restarts the voice.</summary>
    public int PlayCount { get; private set; }
    internal double PlayedSeconds;

    // The mixer is the engine's, ticked on the game thread: a scene built ahead on a worker stays out of it.
    protected internal override void OnAttached() { if (!Scene.IsRehearsal) Engine.Audio.Register(this); }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        PlayedSeconds = 0;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    internal override void OnActiveChanged(bool active)
    {
        if (active && PlayOnAwake && !IsPlaying) Play();
        if (!active) IsPlaying = false;
    }

    internal void Advance(double dt)
    {
        if (!IsPlaying || Clip == null) return;
        PlayedSeconds += dt * Math.Max(0.01, Pitch);
        if (!Loop && PlayedSeconds >= Clip.Seconds) IsPlaying = false;
    }
}

/// <summary>The master volume and the list of sources the host mixes.</summary>
public sealed class AudioMixer
{
    private float _master = 1f;

    /// <summary>0 = muted, 1 = full.</summary>
    public float MasterVolume { get => _master; set => _master = Math.Clamp(value, 0f, 1f); }

    private float _level = 1f;

    /// <summary>
    /// The player's volume setting, 0..1: what "on" sounds like. Kept apart from the master volume,
    /// which the menu and the pause panel switch between 0 and 1.
    /// </summary>
    public float Level { get => _level; set => _level = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>What the output applies to every source.</summary>
    public float OutputVolume => _master * _level;

    internal readonly List<SoundSource> Sources = new();
    public IReadOnlyList<SoundSource> ActiveSources => Sources;

    internal void Register(SoundSource s) { if (!Sources.Contains(s)) Sources.Add(s); }

    internal void Advance(double dt)
    {
        for (int i = Sources.Count - 1; i >= 0; i--)
        {
            var s = Sources[i];
            if (s.gameObject.IsDestroyed || s.gameObject.Scene != s.Engine.ActiveScene) { s.Stop(); Sources.RemoveAt(i); continue; }
            s.Advance(dt);
        }
    }
}
