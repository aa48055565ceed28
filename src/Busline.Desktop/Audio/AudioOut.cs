using System.Runtime.InteropServices;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Scenes;
using Raylib_cs;

namespace Busline.Desktop.Audio;

/// <summary>
/// Plays the engine's sound sources. Each clip becomes one Raylib sound, and each source gets its
/// own alias of it so two sources can play the same clip with their own volume and pitch. Without
/// an audio device it is never made: the game runs silent.
/// </summary>
public sealed class AudioOut : IDisposable
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public int PlayCount;
    }

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SoundSource> _seen = new(ReferenceEqualityComparer.Instance);
    private Scene? _scene;
    private bool _disposed;

    private AudioOut() { }

    /// <summary>Open the audio device; null (and one log line) when there is none.</summary>
    public static AudioOut? TryOpen(GameEngine engine)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new AudioOut();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No native audio at all: same as no device.
        }
        engine.Log.Info("audio: no device, running silent");
        return null;
    }

    /// <summary>Once per rendered frame: start, stop, loop and adjust every voice to match its source.</summary>
    public void Update(GameEngine engine)
    {
        if (_disposed) return;
        if (engine.ActiveScene != _scene)
        {
            StopAll();
            _scene = engine.ActiveScene;
        }
        float master = engine.Audio.OutputVolume;
        _seen.Clear();
        var sources = engine.Audio.ActiveSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (src.Clip == null || src.Clip.Samples.Length == 0 || src.gameObject.Scene != _scene) continue;
            _seen.Add(src);
            if (!_voices.TryGetValue(src, out var v) || v.Clip != src.Clip)
            {
                if (v != null) Release(v);
                // A new voice counts as already having heard this source's past plays, so a
                // sound that ended long ago doesn't start again; a source playing now does start.
                v = new Voice { Clip = src.Clip, Sound = Raylib.LoadSoundAlias(SoundOf(src.Clip)), PlayCount = src.IsPlaying ? src.PlayCount - 1 : src.PlayCount };
                _voices[src] = v;
            }
            if (src.IsPlaying)
            {
                if (src.PlayCount != v.PlayCount)
                {
                    v.PlayCount = src.PlayCount;
                    Raylib.StopSound(v.Sound);
                    Raylib.PlaySound(v.Sound);
                }
                else if (src.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
            }
            else
            {
                if (Raylib.IsSoundPlaying(v.Sound)) Raylib.StopSound(v.Sound);
                v.PlayCount = src.PlayCount;
            }
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(src.Volume, 0f, 1f) * master);
            Raylib.SetSoundPitch(v.Sound, Math.Clamp(src.Pitch, 0.05f, 4f));
        }
        if (_voices.Count != _seen.Count)
            foreach (var gone in _voices.Keys.Where(s => !_seen.Contains(s)).ToList())
            {
                Release(_voices[gone]);
                _voices.Remove(gone);
            }
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        int n = clip.Samples.Length;
        var data = (short*)NativeMemory.Alloc((nuint)(n * sizeof(short)));
        try
        {
            clip.Samples.AsSpan().CopyTo(new Span<short>(data, n));
            var wave = new Wave { SampleCount = (uint)n, SampleRate = AudioClip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave);
        }
        finally { NativeMemory.Free(data); }
        _clips[clip] = s;
        return s;
    }

    private static void Release(Voice v)
    {
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    /// <summary>A new scene starts in silence; the old scene's clips are let go.</summary>
    private void StopAll()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopAll();
        Raylib.CloseAudioDevice();
    }
}
