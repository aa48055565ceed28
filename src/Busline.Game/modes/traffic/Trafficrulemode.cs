using System.Collections;
using Busline.Engine.Scenes;
using Busline.Engine.Sequences;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>The four rules the traffic-rule mode judges.</summary>
public enum TrafficRule { LeftTurn, RightTurn, TrafficLight, ZebraCrossing }

/// <summary>
/// The traffic-rule controller's own half: the four rule flags and the on-screen checklist, the
/// feedback for a correct and a wrong manoeuvre, the route stages they switch, the zebra and
/// animal crossings and the failure. The bus script, the lights and the turn zones report here.
/// </summary>
public partial class Trafficrulemode
{
    [PerLevel] public List<GameObject> inst = new();
    [PerLevel] public List<GameObject> imagewarning = new();
    public GameObject leftturn = null!;
    public GameObject redimage = null!;
    public GameObject redmasg = null!;
    public GameObject turnright = null!;
    public GameObject FOLLOWRULEGREEN = null!;
    public GameObject LOSEIMAGE = null!;
    public GameObject zebramasge = null!;
    public GameObject TESTDRIVE = null!;
    public GameObject testdri2 = null!;
    public GameObject l_4stop = null!, l_4gren = null!;
    public GameObject rightoff = null!;
    public GameObject DOWNBTN = null!, UPDASHBTN = null!;
    public GameObject GRENSIG = null!, REDSIG = null!;
    public GameObject WARNINGIMAGEBOTHH = null!;
    public GameObject TRAIN = null!;
    public GameObject leftTick = null!, leftCross = null!;
    public GameObject rightCross = null!, rightTick = null!;
    public GameObject trafficCross = null!, trafficTick = null!;
    public GameObject zebraTick = null!, zebraCross = null!;
    public GameObject WINERIMGE = null!, FAILIMGE = null!;
    public bool TURNLEFT, TRUNRIGHY, TAFICLIGHT, ZEBRACROS;

    /// <summary>
    /// Where the feedback puts its words: every card that explains a judgement carries a text
    /// named "Reason", and the last judgement of each rule is kept for the verdict and the
    /// failed panel.
    /// </summary>
    public const string ReasonText = "Reason";
    private readonly Dictionary<TrafficRule, string> _wrong = new();
    private readonly List<string> _failures = new();
    private string _latest = "";

    /// <summary>A mistake that is none of the four rules (the railway crossed too soon), for the failed panel.</summary>
    public void NoteFailure(string why)
    {
        if (why.Length > 0 && !_failures.Contains(why)) _failures.Add(why);
    }

    public static string RuleName(TrafficRule rule) => rule switch
    {
        TrafficRule.LeftTurn => "Left turn",
        TrafficRule.RightTurn => "Right turn",
        TrafficRule.TrafficLight => "Traffic light",
        _ => "Zebra crossing",
    };

    /// <summary>Why the last wrong manoeuvre of a rule was wrong, in words; null when none was.</summary>
    public string? WrongReason(TrafficRule rule) => _wrong.TryGetValue(rule, out var w) ? w : null;

    /// <summary>
    /// Says in words what a judge has just decided, before it calls <see cref="curectturn"/> or
    /// <see cref="wrongturn"/>, so that the cards those show can name the rule and the reason.
    /// </summary>
    public void Explain(TrafficRule rule, bool correct, string why)
    {
        _latest = RuleName(rule) + ": " + why;
        if (!correct) _wrong[rule] = _latest;
    }

    private void Say(GameObject? card)
    {
        if (card?.Find(ReasonText)?.GetComponent<UiText>() is { } t) t.text = _latest;
    }

    public void startbtn() => inst[LevelSelection.levelNO].SetActive(true);

    public void curectturn()
    {
        Say(grenimage);
        if (LevelSelection.levelNO == 4)
        {
            grenimage.SetActive(true);
            return;
        }
        path.GetChild(1).SetActive(true);
        FOLLOWRULEGREEN.SetActive(true);
        StartSequence(GREEENFOOLLOW(), nameof(GREEENFOOLLOW));
    }

    public IEnumerator GREEENFOOLLOW()
    {
        yield return Wait.ForSeconds(0.5);
        grenimage.SetActive(true);
    }

    public void wrongturn()
    {
        var warning = imagewarning[LevelSelection.levelNO];
        Say(warning);
        warning.SetActive(true);
        StartSequence(reeeed(), nameof(reeeed));
    }

    public IEnumerator reeeed()
    {
        if (LevelSelection.levelNO == 4)
        {
            redimage.SetActive(true);
            yield return Wait.ForSeconds(1);
            redimage.SetActive(false);
            yield break;
        }
        path.GetChild(2).SetActive(true);
        yield return Wait.ForSeconds(0.5);
        redimage.SetActive(true);
        redmasg.SetActive(true);
        yield return Wait.ForSeconds(1);
        redimage.SetActive(false);
    }

    public void zebracrossing()
    {
        ZEBRACROS = true;
        zebraCross.SetActive(false);
        zebraTick.SetActive(true);
        StartSequence(l_4(), nameof(l_4));
    }

    public IEnumerator l_4()
    {
        yield return Wait.ForSeconds(0.2);
        l_4stop.SetActive(false);
        l_4gren.SetActive(true);
    }

    public void aniamlcross() => StartSequence(aniamlllalvl(), nameof(aniamlllalvl));

    public IEnumerator aniamlllalvl()
    {
        yield return Wait.ForSeconds(20);
        path.GetChild(0).SetActive(false);
        path.GetChild(1).SetActive(true);
    }

    public void FAIL() => StartSequence(FIAL(), nameof(FIAL));

    public IEnumerator FIAL()
    {
        LOSEIMAGE.SetActive(true);
        DrivenBus.SetActive(false);
        yield return Wait.ForSeconds(3);
        LOSEIMAGE.SetActive(false);
        panel[2].SetActive(true);
    }

    /// <summary>Set by the verdict panel once it has judged the flags.</summary>
    public bool VerdictGiven { get; set; }

    /// <summary>
    /// What the failed panel lists: every wrong manoeuvre in words, then, after a verdict, each
    /// rule that was never passed and never judged wrong.
    /// </summary>
    public List<string> FailureLines()
    {
        var lines = new List<string>(_failures);
        foreach (var (rule, passed) in Flags())
        {
            if (WrongReason(rule) is { } why) lines.Add(why);
            else if (!passed && VerdictGiven) lines.Add(RuleName(rule) + ": not passed on this route");
        }
        return lines;
    }

    public IEnumerable<(TrafficRule Rule, bool Passed)> Flags()
    {
        yield return (TrafficRule.LeftTurn, TURNLEFT);
        yield return (TrafficRule.RightTurn, TRUNRIGHY);
        yield return (TrafficRule.TrafficLight, TAFICLIGHT);
        yield return (TrafficRule.ZebraCrossing, ZEBRACROS);
    }
}
