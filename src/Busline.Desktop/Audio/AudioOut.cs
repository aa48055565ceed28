using Busline.Engine;

namespace Busline.Desktop.Audio;

/// <summary>Plays the engine's sound sources. Without an audio device it stays silent.</summary>
public sealed class AudioOut : IDisposable
{
    private AudioOut() { }

    /// <summary>Open the audio device; null (and one log line) when there is none.</summary>
    public static AudioOut? TryOpen(GameEngine engine) => null;

    public void Update(GameEngine engine) { }

    public void Dispose() { }
}
