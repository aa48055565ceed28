using System.Collections;
using Busline.Engine.Physics;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;

namespace Busline.Game;

/// <summary>A checkpoint: changes its look when the bus drives through, and is gone 2 s later.</summary>
public class CheckpointsNC : Script
{
    private bool _passed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TrafficBus.IsBus(other)) return;
        gameObject.GetChild(0).SetActive(false);
        gameObject.GetChild(1).SetActive(true);
        // A second entry within the 2 s (the bus backing out and in again) changes nothing more.
        if (_passed) return;
        _passed = true;
        StartSequence(offff(), nameof(offff));
    }

    public IEnumerator offff()
    {
        yield return Wait.ForSeconds(2);
        gameObject.Scene.Destroy(gameObject);
    }
}
