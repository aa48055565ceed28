using System.Collections;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;

namespace Busline.Game;

/// <summary>Three arrows lit one after another, <see cref="Speed"/> seconds each, to point the way.</summary>
public class Arrow : Script
{
    public GameObject Arrow1 = null!, Arrow2 = null!, Arrow3 = null!;
    public float Speed = 0.3f;

    protected override void Awake()
    {
        Engine.Clock.TimeScale = 1f;
        StartSequence(DelayArrow(), nameof(DelayArrow));
    }

    public IEnumerator DelayArrow()
    {
        yield return Wait.ForSeconds(Speed);
        while (true)
        {
            Arrow1.SetActive(true);
            Arrow2.SetActive(false);
            Arrow3.SetActive(false);
            yield return Wait.ForSeconds(Speed);
            Arrow1.SetActive(false);
            Arrow2.SetActive(true);
            Arrow3.SetActive(false);
            yield return Wait.ForSeconds(Speed);
            Arrow1.SetActive(false);
            Arrow2.SetActive(false);
            Arrow3.SetActive(true);
            // Beginning the cycle again starts with its wait, so the third arrow keeps its turn.
            yield return Wait.ForSeconds(Speed);
        }
    }
}
