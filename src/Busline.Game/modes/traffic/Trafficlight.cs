using System.Collections;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;

namespace Busline.Game;

/// <summary>
/// A traffic light: stop 6 s, wait 2 s, go 10 s, round and round. It judges the bus once, when
/// the bus drives out of the light's volume.
/// </summary>
public partial class Trafficlight : Script
{
    /// <summary>Stop, intermediate and go lamps; <see cref="uiimages"/> are their copies on the HUD.</summary>
    public List<GameObject> lights = new();
    public List<GameObject> uiimages = new();
    public GameObject trafic = null!;
    public Trafficrulemode traffic = null!;
    /// <summary>
    /// When the light closes the stop line for town traffic: set with the stop lamp, opened with
    /// the go lamp. Optional; a light without one still judges the bus.
    /// </summary>
    public TrafficStop? stopLine;

    /// <summary>This light's own go phase. The shared flag follows whichever light changed last,
    /// so a light judges by its own phase (a second light running behind would otherwise pass a
    /// bus that left on red).</summary>
    public bool Go { get; private set; }

    public const double StopSeconds = 6, IntermediateSeconds = 2, GoSeconds = 10;

    private BoxCollider? _volume;
    private long _phaseEnds;

    /// <summary>Seconds the current phase has left, by the game clock.</summary>
    public double PhaseSecondsLeft => Math.Max(0, (_phaseEnds - Engine.Clock.Tick) / 60.0);

    /// <summary>True while the intermediate lamp is lit.</summary>
    public bool Waiting { get; private set; }

    protected override void Awake()
    {
        _volume = gameObject.GetComponent<BoxCollider>();
        StartSequence(Wait(), nameof(Wait));
    }

    private void Phase(double seconds) => _phaseEnds = Engine.Clock.Tick + (long)Math.Round(seconds * 60);

    public IEnumerator Wait()
    {
        while (true)
        {
            lights[0].SetActive(true);
            A = false;
            Go = false;
            if (stopLine != null) stopLine.Closed = true;
            uiimages[0].SetActive(true);
            Phase(StopSeconds);
            yield return Busline.Engine.Sequences.Wait.ForSeconds(StopSeconds);
            lights[0].SetActive(false);
            uiimages[0].SetActive(false);
            lights[1].SetActive(true);
            uiimages[1].SetActive(true);
            Waiting = true;
            Phase(IntermediateSeconds);
            yield return Busline.Engine.Sequences.Wait.ForSeconds(IntermediateSeconds);
            lights[1].SetActive(false);
            uiimages[1].SetActive(false);
            Waiting = false;
            lights[2].SetActive(true);
            uiimages[2].SetActive(true);
            A = true;
            Go = true;
            if (stopLine != null) stopLine.Closed = false;
            Phase(GoSeconds);
            yield return Busline.Engine.Sequences.Wait.ForSeconds(GoSeconds);
            lights[2].SetActive(false);
            uiimages[2].SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TrafficBus.IsBus(other)) trafic.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Town cars drive through the light's volume too; only the bus leaving ends the light's
        // judging, or a car ahead of the bus would leave the light unjudged.
        if (!TrafficBus.IsBus(other)) return;
        if (_volume != null) _volume.enabled = false;
        trafic.SetActive(false);
        if (Go)
        {
            traffic.Explain(TrafficRule.TrafficLight, true, "you drove on at green (GO)");
            traffic.TAFICLIGHT = true;
            traffic.trafficCross.SetActive(false);
            traffic.trafficTick.SetActive(true);
            Engine.Platform.Vibration.Vibrate();
            traffic.curectturn();
        }
        else
        {
            traffic.Explain(TrafficRule.TrafficLight, false, Waiting
                ? "you drove on while the light showed WAIT (amber)"
                : "you drove on while the light showed STOP (red)");
            traffic.wrongturn();
            Engine.Platform.Vibration.Vibrate();
        }
    }
}
