/*
 * Takes a career level through stages kept as children of path: 0 for the opening, 1 for the first
 * stop, 2 for the drop-off. RunOpeners calls five openers, and each returns at once unless
 * LevelSelection.levelNO is its own, so at most one starts. The openings are sequences that switch
 * scene objects between waits and lead to the start button, on level 0 by way of Level1cutscn or
 * skip. After a pick-up, dmsge moves path on to child 2. levelNO counts from 0 and indexes the
 * per-level lists directly.
 */
using System.Collections;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Sequences;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>
/// The career mode controller: the shared level routines with the career's differences (the
/// countdown, fuel drain and over-speed check each frame, the green flash on ok and at a stop, the
/// coin count after a stop, the fuel message), its openings, skip and the messages after a pick-up.
/// </summary>
public class Gameplay : LevelController
{
    public GameObject btnfuel = null!;
    public GameObject maasgF = null!;
    public GameObject overspeedmasg = null!;
    public GameObject dashboardimage = null!;
    public UiImage healthBarImage = null!;
    public UiText picktext = null!;
    /// <summary>Shown in the pause panel when the time is up, so the panel says why it opened.</summary>
    public GameObject? timeUpNote;

    /// <summary>Opening captions of the levels that have one.</summary>
    public List<GameObject> cutscnmasg = new();
    [PerLevel] public List<GameObject> drivermasg = new();
    [PerLevel] public List<GameObject> masgepasnger = new();
    public List<GameObject> dialog = new();
    [PerLevel] public List<GameObject> ins = new();
    public GameObject Driverbtn = null!, pmasg = null!;
    public GameObject fadeimage = null!;
    public GameObject startbtn = null!;
    public GameObject skipbtnlvl = null!;
    public GameObject fuelempt = null!;
    public GameObject cam1 = null!, CAM2 = null!, cam31stlvl = null!, doublescrn = null!, CALINGSCN = null!;
    public GameObject LANDINGSCN = null!, AIRPORTPASNGRSS = null!;
    public GameObject CAM3 = null!;
    public GameObject fullunfade = null!;
    public passengerpath waypointpath = null!;
    public GameObject L4reverse = null!;
    public GameObject L5masgcutscn = null!;
    public GameObject chaseCameraObject = null!;

    protected override string UnlockKey => Keys.Unlockedlevels;

    public override GameObject? StartButton => startbtn;

    /// <summary>
    /// Level 2 gives bus 4 and level 3 gives bus 5; null means the level names no bus of its own.
    /// </summary>
    protected override int? ReplacementBus(int level) => level switch { 3 => 5, 2 => 4, _ => null };

    protected override void RunOpeners()
    {
        L1();
        L2();
        L3();
        Lvl4();
        L5();
    }

    // ---- each frame -----------------------------------------------------------------------

    protected override void ModeFrame()
    {
        speed();
        totalTime -= deltaTime;
        // The drain is a fixed amount per frame: a bar at 1 lasts about 100,000 frames, some 28
        // minutes at 60 frames a second. The test for exactly 0 below depends on FillAmount
        // stopping there and not going negative.
        healthBarImage.FillAmount -= 0.00001f;
        // An empty tank brings the refuel panel back every frame, but not over the level's end.
        if (healthBarImage.FillAmount == 0f && !Completing) fuelpp.SetActive(true);
        UpdateLevelTimer(totalTime);
    }

    protected override void TimeUp()
    {
        base.TimeUp();
        timeUpNote?.SetActive(true);
    }

    public void speed()
    {
        // Exactly 90 counts as over. Both objects are set on every call, so the warning clears by
        // itself once the bus slows.
        bool over = DrivenBus.GetComponent<VehicleController>()!.CurrentSpeed >= 90f;
        overspeedmasg.SetActive(over);
        dashboardimage.SetActive(over);
    }

    public override void ok()
    {
        base.ok();
        StartSequence(imageee(), nameof(imageee));
    }

    public void fuelbtn()
    {
        btnfuel.SetActive(true);
        maasgF.SetActive(true);
    }

    protected override void AfterStop() => addd();

    public void addd()
    {
        var counter = picktext.GetComponent<textCoins>()!;
        // The value is set before the routine starts. The routine belongs to textCoins but is
        // started here, so it runs as this script's sequence, not the counter's.
        counter.value = 10;
        StartSequence(counter.incrementVal(), "incrementVal");
    }

    // ---- openings -------------------------------------------------------------------------

    public void L1()
    {
        // This only offers the skip; Level1cutscn plays the scene, then takes the skip button down
        // and shows the start button.
        if (LevelSelection.levelNO != 0) return;
        fuelempt.SetActive(true);
        StartSequence(skipp1(), nameof(skipp1));
    }

    public IEnumerator skipp1()
    {
        yield return Wait.ForSeconds(4);
        skipbtnlvl.SetActive(true);
    }

    public void L2()
    {
        if (LevelSelection.levelNO != 1) return;
        startbtn.SetActive(false);
        // The bus stays hidden through the airport scene and comes back only in the last step of
        // AIRPORTPASNGR.
        DrivenBus.SetActive(false);
        StartSequence(AIRPORTPASNGR(), nameof(AIRPORTPASNGR));
    }

    public IEnumerator AIRPORTPASNGR()
    {
        yield return Wait.ForSeconds(1);
        cutscnmasg[LevelSelection.levelNO].SetActive(true);
        yield return Wait.ForSeconds(6);
        fadeimage.SetActive(true);
        yield return Wait.ForSeconds(1);
        cutscnmasg[LevelSelection.levelNO].SetActive(false);
        AIRPORTPASNGRSS.SetActive(true);
        LANDINGSCN.SetActive(false);
        fadeimage.SetActive(false);
        yield return Wait.ForSeconds(4);
        fadeimage.SetActive(true);
        yield return Wait.ForSeconds(2);
        // The stage change and the bus's return happen 14 s in, while the fade image is still on;
        // the start button comes last, when there is a bus to drive.
        path.GetChild(0).SetActive(false);
        path.GetChild(1).SetActive(true);
        DrivenBus.SetActive(true);
        fadeimage.SetActive(false);
        startbtn.SetActive(true);
    }

    public void L3()
    {
        if (LevelSelection.levelNO != 2) return;
        StartSequence(LVL3(), nameof(LVL3));
        startbtn.SetActive(false);
    }

    public IEnumerator LVL3()
    {
        cutscnmasg[LevelSelection.levelNO].SetActive(true);
        yield return Wait.ForSeconds(12);
        fadeimage.SetActive(true);
        yield return Wait.ForSeconds(2);
        fadeimage.SetActive(false);
        cutscnmasg[LevelSelection.levelNO].SetActive(false);
        CAM3.SetActive(false);
        startbtn.SetActive(true);
    }

    public void Lvl4()
    {
        if (LevelSelection.levelNO != 3) return;
        fullunfade.SetActive(true);
        startbtn.SetActive(false);
        StartSequence(Levelfour(), nameof(Levelfour));
    }

    public IEnumerator Levelfour()
    {
        yield return Wait.ForSeconds(5);
        // Enabling the script lets passengerpath.Update run, so the passenger sets out as the
        // caption appears; it has to be disabled in the scene until then.
        waypointpath.enabled = true;
        cutscnmasg[LevelSelection.levelNO].SetActive(true);
        yield return Wait.ForSeconds(3);
        fadeimage.SetActive(true);
        yield return Wait.ForSeconds(1);
        cutscnmasg[LevelSelection.levelNO].SetActive(false);
        startbtn.SetActive(true);
        fadeimage.SetActive(false);
        path.GetChild(0).SetActive(false);
    }

    public void L5()
    {
        if (LevelSelection.levelNO != 4) return;
        path.GetChild(0).SetActive(true);
        StartSequence(CAM5ANIMA(), nameof(CAM5ANIMA));
    }

    /// <summary>
    /// This opening uses its own caption object, not a cutscnmasg entry, and reaches stage 1 and
    /// the start button after 6.5 s.
    /// </summary>
    public IEnumerator CAM5ANIMA()
    {
        yield return Wait.ForSeconds(0.5);
        L5masgcutscn.SetActive(true);
        yield return Wait.ForSeconds(5);
        fadeimage.SetActive(true);
        yield return Wait.ForSeconds(1);
        L5masgcutscn.SetActive(false);
        path.GetChild(0).SetActive(false);
        fadeimage.SetActive(false);
        path.GetChild(1).SetActive(true);
        startbtn.SetActive(true);
    }

    // ---- skip -----------------------------------------------------------------------------

    public void skip()
    {
        // The fade goes up at once, and skkipp waits 1.3 s so that the clearing happens behind it.
        fadeimage.SetActive(true);
        StartSequence(skkipp(), nameof(skkipp));
    }

    /// <summary>
    /// A skip can come at any moment, so the caption, all six dialog lines and cam1 are switched
    /// off without checking which is showing. cutscnmasg needs an entry for the current level.
    /// </summary>
    public IEnumerator skkipp()
    {
        yield return Wait.ForSeconds(1.3);
        path.GetChild(0).SetActive(false);
        cutscnmasg[LevelSelection.levelNO].SetActive(false);
        doublescrn.SetActive(false);
        for (int i = 0; i <= 5; i++) dialog[i].SetActive(false);
        cam1.SetActive(false);
        skipbtnlvl.SetActive(false);
        fadeimage.SetActive(false);
        path.GetChild(1).SetActive(true);
        startbtn.SetActive(true);
    }

    // ---- after a pick-up ------------------------------------------------------------------

    public IEnumerator dmsge()
    {
        // Switching from stage 1 to stage 2 after 15 s is what turns CareerAutopilot to the
        // drop-off. The driver's and passengers' messages then take 1 s each, 17 s in all, and
        // both lists need an entry at levelNO.
        yield return Wait.ForSeconds(15);
        path.GetChild(1).SetActive(false);
        path.GetChild(2).SetActive(true);
        Driverbtn.SetActive(true);
        drivermasg[LevelSelection.levelNO].SetActive(true);
        yield return Wait.ForSeconds(1);
        Driverbtn.SetActive(false);
        drivermasg[LevelSelection.levelNO].SetActive(false);
        pmasg.SetActive(true);
        masgepasnger[LevelSelection.levelNO].SetActive(true);
        yield return Wait.ForSeconds(1);
        pmasg.SetActive(false);
        masgepasnger[LevelSelection.levelNO].SetActive(false);
    }

    public void reversssimage()
    {
        // Level 3 alone shows this object. Its 14 s wait ends one second before dmsge changes the
        // stage, if both start together.
        if (LevelSelection.levelNO == 3) StartSequence(reeeee(), nameof(reeeee));
    }

    public IEnumerator reeeee()
    {
        yield return Wait.ForSeconds(14);
        L4reverse.SetActive(true);
    }

    // ---- buttons --------------------------------------------------------------------------

    public void masgeoff()
    {
        // The indexes are fixed, so drivermasg needs at least two entries whatever the level;
        // pmasgoff likewise needs three in masgepasnger.
        drivermasg[0].SetActive(false);
        drivermasg[1].SetActive(false);
        Driverbtn.SetActive(false);
    }

    public void pmasgoff()
    {
        masgepasnger[0].SetActive(false);
        masgepasnger[1].SetActive(false);
        masgepasnger[2].SetActive(false);
        pmasg.SetActive(false);
    }

    /// <summary>
    /// ins needs a card at the current level's index, and CareerAutopilot looks for a GotIt child
    /// in each card.
    /// </summary>
    public void startenigine() => ins[LevelSelection.levelNO].SetActive(true);
}
