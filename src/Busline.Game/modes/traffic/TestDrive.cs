using System.Collections;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>
/// The verdict panel: each time it is shown it ticks the rules passed, then after 2 s shows the
/// pass or the fail picture, and 3 s later completes or fails the level.
/// </summary>
public class TestDrive : Script
{
    public Trafficrulemode trafic = null!;
    public GameObject leftTick = null!, leftCross = null!;
    public GameObject rightCross = null!, rightTick = null!;
    public GameObject trafficCross = null!, trafficTick = null!;
    public GameObject zebraTick = null!, zebraCross = null!;
    /// <summary>One line under each row, in the rules' order (left, right, light, zebra), saying why a rule failed.</summary>
    public List<UiText> reasons = new();

    protected override void OnEnable() => StartSequence(delyIn(), nameof(delyIn));

    public IEnumerator delyIn()
    {
        var t = trafic;
        if (t.TURNLEFT) { leftTick.SetActive(true); leftCross.SetActive(false); }
        if (t.TRUNRIGHY) { rightCross.SetActive(false); rightTick.SetActive(true); }
        if (t.TAFICLIGHT) { trafficCross.SetActive(false); trafficTick.SetActive(true); }
        if (t.ZEBRACROS) { zebraCross.SetActive(false); zebraTick.SetActive(true); }
        t.VerdictGiven = true;
        int row = 0;
        foreach (var (rule, passed) in t.Flags())
        {
            if (row < reasons.Count)
                reasons[row].text = passed ? "" : t.WrongReason(rule) ?? Trafficrulemode.RuleName(rule) + ": not passed on this route";
            row++;
        }
        bool all = t.TURNLEFT && t.TRUNRIGHY && t.TAFICLIGHT && t.ZEBRACROS;
        yield return Wait.ForSeconds(2);
        if (all)
        {
            t.WINERIMGE.SetActive(true);
            yield return Wait.ForSeconds(3);
            t.TESTDRIVE.SetActive(false);
            t.WINERIMGE.SetActive(false);
            t.complete();
        }
        else
        {
            t.FAILIMGE.SetActive(true);
            yield return Wait.ForSeconds(3);
            t.TESTDRIVE.SetActive(false);
            t.FAILIMGE.SetActive(false);
            t.StartSequence(t.FIAL(), nameof(Trafficrulemode.FIAL));
        }
    }
}
