using System.Collections;
using System.Globalization;
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Engine.Platform;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>
/// The career mode controller: the level routines every driving mode shares (HUD each frame,
/// timer, pause, leaving, completion and unlocking, drag, controls, dashboard, flashes, refuel,
/// passenger stops). The scene start-up and the openings are in the career half of this class.
/// Every reference is set by the scene author; a missing one stops the routine that reads it.
/// </summary>
public partial class Gameplay : Script
{
    public const string CompletionPay = "3000";

    public ChaseCamera chaseCamera = null!;
    /// <summary>Element 0: pause panel (also opened at time-up); element 1: level-complete panel.</summary>
    public List<GameObject> panel = new();
    public List<GameObject> levels = new();
    public List<GameObject> player = new();
    public GameObject mainui = null!;
    public GameObject smokepar = null!;
    public GameObject halfscrnimage = null!;
    public GameObject grenimage = null!;
    public GameObject fuelpp = null!;
    public GameObject fuelimage = null!;
    public GameObject btnfuel = null!;
    public GameObject maasgF = null!;
    public GameObject victory = null!;
    public GameObject hornbtn = null!;
    public GameObject overspeedmasg = null!;
    public GameObject dashboardimage = null!;
    public Picture reverseSprite = null!, driveSprite = null!, reverseSpriteActive = null!, driveSpieActive = null!;
    public UiImage reverseBtn = null!, driveBtn = null!;
    public UiImage healthBarImage = null!;
    public GearControl scroller = null!;
    public UiText timer = null!;
    public UiText picktext = null!;
    public List<float> levelTime = new();
    private float totalTime;
    private bool arrowcontrol = true;
    public Minimap map = null!;
    public Animator dashboard = null!;
    private int vehicleNo;
    public UiText completePanelTotalCoins = null!;
    /// <summary>The vehicle package's on-screen control schemes.</summary>
    public ControlSchemes controlSchemes = null!;

    public float TotalTime => totalTime;
    public int VehicleNo => vehicleNo;
    public bool ArrowControl => arrowcontrol;

    /// <summary>The bus the player drives now.</summary>
    public GameObject DrivenBus => player[vehicleNo];

    /// <summary>
    /// The bus that the "saved bus" steps (hide on completion, pick-up drag, refuel stop) act on.
    /// On the levels that swap the bus that is the replacement, the bus the player can see and
    /// drive; on every other level it is the garage's choice, which is the same bus.
    /// </summary>
    public GameObject SavedBusForSteps() => player[vehicleNo];

    // ---- each frame -----------------------------------------------------------------------

    protected override void Update()
    {
        speed();
        totalTime -= deltaTime;
        healthBarImage.FillAmount -= 0.00001f;
        if (healthBarImage.FillAmount == 0f) fuelpp.SetActive(true);
        UpdateLevelTimer(totalTime);
        if (scroller.Direction != 0)
        {
            driveBtn.Picture = driveSprite;
            reverseBtn.Picture = reverseSpriteActive;
        }
        else
        {
            driveBtn.Picture = driveSpieActive;
            reverseBtn.Picture = reverseSprite;
        }
    }

    public void speed()
    {
        bool over = player[vehicleNo].GetComponent<VehicleController>()!.CurrentSpeed >= 90f;
        overspeedmasg.SetActive(over);
        dashboardimage.SetActive(over);
    }

    public void UpdateLevelTimer(float totalSeconds)
    {
        // Once the time is up the clock rests at 00:00 instead of counting into negative minutes;
        // the time-up panel opened on the way down and the drive goes on.
        if (totalSeconds < 0f)
        {
            timer.text = "00:00";
            return;
        }
        int minutes = (int)MathF.Floor(totalSeconds / 60f);
        double seconds = Math.Round((double)(totalSeconds % 60f), MidpointRounding.ToEven);
        if (seconds == 60) { seconds = 0; minutes++; }
        timer.text = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        if (minutes == 0 && seconds == 0) panel[0].SetActive(true);
    }

    public void AdsDelay0() => Engine.Platform.Adverts.ShowBanner(BannerKind.Top);

    // ---- pause and leaving ----------------------------------------------------------------

    public void pause()
    {
        panel[0].SetActive(true);
        Engine.Audio.MasterVolume = 0f;
    }

    public void resume()
    {
        Engine.Clock.TimeScale = 1f;
        DAP();
        Engine.Audio.MasterVolume = 1f;
        Engine.Platform.Adverts.ShowBanner(BannerKind.Top);
    }

    public void DAP()
    {
        foreach (var p in panel) p.SetActive(false);
    }

    public void restart()
    {
        Engine.ReloadScene();
        Engine.Audio.MasterVolume = 1f;
    }

    public void home()
    {
        Engine.LoadScene("LOADING");
        Engine.Audio.MasterVolume = 1f;
    }

    public void next()
    {
        if (LevelSelection.levelNO >= levels.Count - 1)
        {
            Engine.LoadScene("garage");
        }
        else
        {
            LevelSelection.levelNO++;
            Engine.ReloadScene();
        }
    }

    // ---- completion -----------------------------------------------------------------------

    public void complete()
    {
        victory.SetActive(true);
        SavedBusForSteps().SetActive(false);
        StartSequence(completeF(), nameof(completeF));
        this.WriteInt(Keys.coins, this.ReadInt(Keys.coins) + 3000);
        completePanelTotalCoins.text = CompletionPay;
    }

    public IEnumerator completeF()
    {
        yield return Wait.ForSeconds(5);
        victory.SetActive(false);
        panel[1].SetActive(true);
        if (this.ReadInt(Keys.Unlockedlevels) == LevelSelection.levelNO)
            this.WriteInt(Keys.Unlockedlevels, this.ReadInt(Keys.Unlockedlevels) + 1);
    }

    // ---- bus and HUD controls -------------------------------------------------------------

    public void Up()
    {
        player[vehicleNo].GetComponent<RigidBody>()!.drag = 1f;
        smokepar.SetActive(false);
    }

    public void Down()
    {
        player[vehicleNo].GetComponent<RigidBody>()!.drag = 0.01f;
        smokepar.SetActive(true);
    }

    public void controlchange()
    {
        if (arrowcontrol)
        {
            controlSchemes.Select(ControlScheme.SteeringWheel);
            hornbtn.SetActive(false);
            arrowcontrol = false;
        }
        else
        {
            controlSchemes.Select(ControlScheme.TouchButtons);
            hornbtn.SetActive(true);
            arrowcontrol = true;
        }
    }

    public void dashboardup()
    {
        dashboard.SetBool("dashboardup", true);
        dashboard.SetBool("dashboarddown", false);
    }

    public void dashboarddown()
    {
        dashboard.SetBool("dashboarddown", true);
        dashboard.SetBool("dashboardup", false);
    }

    // ---- flashes ---------------------------------------------------------------------------

    public void ok()
    {
        Engine.Platform.Vibration.Vibrate();
        StartSequence(imageee(), nameof(imageee));
    }

    public IEnumerator imageee()
    {
        grenimage.SetActive(true);
        yield return Wait.ForSeconds(0.3);
        grenimage.SetActive(false);
    }

    public void immmm()
    {
        halfscrnimage.SetActive(true);
        StartSequence(waroff(), nameof(waroff));
    }

    public IEnumerator waroff()
    {
        yield return Wait.ForSeconds(0.3);
        halfscrnimage.SetActive(false);
    }

    // ---- fuel -----------------------------------------------------------------------------

    public void fuelbtn()
    {
        btnfuel.SetActive(true);
        maasgF.SetActive(true);
    }

    public void refuel() => StartSequence(refulimage(), nameof(refulimage));

    public IEnumerator refulimage()
    {
        mainui.SetActive(false);
        fuelimage.SetActive(true);
        yield return Wait.ForSeconds(2);
        fuelpp.SetActive(false);
        if (LevelSelection.levelNO == 0) complete();
    }

    // ---- passenger stops ------------------------------------------------------------------

    /// <summary>The bus is drawn into the stop, the door opens, passengers board or leave, the door closes: 14.5 s.</summary>
    public IEnumerator doorAnim(GameObject other, GameObject passenger)
    {
        grenimage.SetActive(true);
        yield return Wait.ForSeconds(0.5);
        grenimage.SetActive(false);
        var bus = player[vehicleNo];
        var record = bus.GetComponent<busObjects>()!;
        bus.GetComponent<RigidBody>()!.isKinematic = true;
        mainui.SetActive(false);
        Engine.Tweens.Move(bus, other.position, 3f);
        Engine.Tweens.RotateLocal(bus, other.localEulerAngles, 3f);
        record.Doorsound.Play();
        record.busDoor.SetBool("DoorOpen", true);
        yield return Wait.ForSeconds(3);
        record = player[vehicleNo].GetComponent<busObjects>()!;
        record.Doorsound.Stop();
        other.GetChild(1).SetActive(false);
        passenger.SetActive(true);
        yield return Wait.ForSeconds(8);
        record = player[vehicleNo].GetComponent<busObjects>()!;
        record.Doorsound.Play();
        record.busDoor.SetBool("DoorOpen", false);
        record.busDoor.SetBool("DoorClose", true);
        yield return Wait.ForSeconds(3);
        bus = player[vehicleNo];
        record = bus.GetComponent<busObjects>()!;
        record.Doorsound.Stop();
        record.busDoor.SetBool("DoorClose", false);
        mainui.SetActive(true);
        var body = bus.GetComponent<RigidBody>()!;
        body.drag = 0.01f;
        body.isKinematic = false;
        chaseCamera.OrbitX = 0;
        chaseCamera.OrbitY = 0;
        addd();
    }

    public IEnumerator DropCom()
    {
        yield return Wait.ForSeconds(15);
        mainui.SetActive(false);
        complete();
    }

    public void addd()
    {
        var counter = picktext.GetComponent<textCoins>()!;
        counter.value = 10;
        StartSequence(counter.incrementVal(), "incrementVal");
    }
}
