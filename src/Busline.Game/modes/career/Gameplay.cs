using System.Collections;
using Busline.Engine.Physics;
using Busline.Engine.Platform;
using Busline.Engine.Scenes;
using Busline.Engine.Sequences;

namespace Busline.Game;

/// <summary>The career half of the controller: scene start-up, level openings, skip and the messages after a pick-up.</summary>
public partial class Gameplay
{
    /// <summary>Child i: start pose of level i.</summary>
    public GameObject startpos = null!;
    /// <summary>The running level's route object (child 0 of its level object); its children are the route stages.</summary>
    public GameObject path = null!;
    public List<GameObject> cutscnmasg = new();
    public List<GameObject> drivermasg = new();
    public List<GameObject> masgepasnger = new();
    public List<GameObject> dialog = new();
    public List<GameObject> ins = new();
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

    protected override void Start()
    {
        vehicleNo = this.ReadInt(Keys.currentVehicle);
        Engine.Clock.TimeScale = 1f;
        levels[LevelSelection.levelNO].SetActive(true);
        var saved = player[this.ReadInt(Keys.currentVehicle)];
        saved.SetActive(true);
        var start = startpos.GetChild(LevelSelection.levelNO);
        PlaceBus(saved, start);
        path = levels[LevelSelection.levelNO].GetChild(0);
        totalTime = levelTime[LevelSelection.levelNO];
        map.Target = player[vehicleNo];
        Engine.Platform.Device.SleepTimeout = SleepTimeout.NeverSleep;
        if (LevelSelection.levelNO == 3) ReplaceBus(5);
        else if (LevelSelection.levelNO == 2) ReplaceBus(4);
        L1();
        L2();
        L3();
        Lvl4();
        L5();
        Engine.Platform.Adverts.HideBanner(BannerKind.Top);
        Invoke(AdsDelay0, 1, nameof(AdsDelay0));
    }

    private static void PlaceBus(GameObject bus, GameObject start)
    {
        bus.position = start.position;
        bus.rotation = start.rotation;
        // The physics body must hear of the jump, or it would pull the bus back.
        bus.GetComponent<RigidBody>()?.Teleport(start.position, start.rotation);
    }

    private void ReplaceBus(int replacement)
    {
        player[vehicleNo].SetActive(false);
        vehicleNo = replacement;
        player[vehicleNo].SetActive(true);
        map.Target = player[vehicleNo];
    }

    // ---- openings -------------------------------------------------------------------------

    public void L1()
    {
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
        player[vehicleNo].SetActive(false);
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
        path.GetChild(0).SetActive(false);
        path.GetChild(1).SetActive(true);
        player[vehicleNo].SetActive(true);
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
        fadeimage.SetActive(true);
        StartSequence(skkipp(), nameof(skkipp));
    }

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

    public void startenigine() => ins[LevelSelection.levelNO].SetActive(true);
}
