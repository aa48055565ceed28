using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Tweens;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>A full-screen picture that fades in each time it is shown.</summary>
public sealed class FadeIn : Script
{
    public float seconds = 0.8f;

    protected override void OnEnable()
    {
        var g = gameObject.GetComponent<UiGroup>()!;
        g.alpha = 0;
        Engine.Tweens.Fade(g, 1, seconds).SetEase(Ease.Linear);
    }
}

/// <summary>Keeps its object shown exactly while another one is (a caption for an opening's stage).</summary>
public sealed class ShowWhile : Script
{
    public GameObject watched = null!;
    public GameObject shown = null!;

    protected override void LateUpdate()
    {
        bool on = watched.activeInHierarchy;
        if (shown.activeSelf != on) shown.SetActive(on);
    }
}

/// <summary>Shows an object a moment after a trigger volume has been switched off (the bus has arrived).</summary>
public sealed class AfterArrival : Script
{
    public Busline.Engine.Physics.BoxCollider volume = null!;
    public GameObject show = null!;
    public float delay = 3f;
    private bool _armed = true;

    protected override void Update()
    {
        if (!_armed || volume.enabled) return;
        _armed = false;
        Invoke(() => show.SetActive(true), delay, nameof(AfterArrival));
    }
}
