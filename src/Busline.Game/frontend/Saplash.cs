using System.Collections;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;

namespace Busline.Game;

/// <summary>The splash screen: picks the graphics quality from the device's memory, then moves on after 5 s.</summary>
public class Saplash : Script
{
    /// <summary>Devices with less memory than this get the cheap quality level.</summary>
    public const int LowMemoryBelowMb = 4100;
    public const int LowQuality = 0;
    public const int HighQuality = 2;

    public string scenename = "";

    public static int QualityFor(int memoryMb) => memoryMb < LowMemoryBelowMb ? LowQuality : HighQuality;

    protected override void Start()
    {
        var device = Engine.Platform.Device;
        device.QualityLevel = QualityFor(device.MemoryMb);
        Engine.PrepareScene(scenename);
        StartSequence(splashhhh(), nameof(splashhhh));
    }

    private IEnumerator splashhhh()
    {
        yield return Wait.ForSeconds(5);
        Engine.LoadScene(scenename);
    }
}
