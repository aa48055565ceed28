using System.Collections;
using System.Globalization;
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
/// The level routines every driving mode shares: start-up, HUD each frame, timer, pause, leaving,
/// completion and unlocking, drag, controls, dashboard, flashes, refuel and passenger stops.
/// A mode's controller adds its openings and overrides only the points where the modes differ
/// (the protected virtual members below). Every reference is set by the scene author; a missing
/// one stops the routine that reads it.
/// </summary>
public abstract class LevelController : Script
{
    public const int CompletionCoins = 3000;
    public const string CompletionPay = "3000";

    public ChaseCamera chaseCamera = null!;
    /// <summary>Element 0: pause panel; element 1: level-complete panel (the traffic-rule mode adds its fail panel as 2).</summary>
    public List<GameObject> panel = new();
    public List<GameObject> levels = new();
    public List<GameObject> player = new();
    public GameObject mainui = null!;
    public GameObject smokepar = null!;
    public GameObject halfscrnimage = null!;
    public GameObject grenimage = null!;
    public GameObject fuelpp = null!;
    public GameObject fuelimage = null!;
    public GameObject victory = null!;
    public GameObject hornbtn = null!;
    public Picture reverseSprite = null!, driveSprite = null!, reverseSpriteActive = null!, driveSpieActive = null!;
    public UiImage reverseBtn = null!, driveBtn = null!;
    public GearControl scroller = null!;
    public UiText timer = null!;
    [PerLevel] public List<float> levelTime = new();
    protected float totalTime;
    private bool arrowcontrol = true;
    public Minimap map = null!;
    public Animator dashboard = null!;
    protected int vehicleNo;
    public UiText completePanelTotalCoins = null!;
    /// <summary>The vehicle package's on-screen control schemes.</summary>
    public ControlSchemes controlSchemes = null!;
    /// <summary>Child i: start pose of level i.</summary>
    public GameObject startpos = null!;
    /// <summary>The running level's route object (child 0 of its level object); its children are the route stages.</summary>
    [Runtime] public GameObject path = null!;

    public float TotalTime => totalTime;
    public bool ArrowControl => arrowcontrol;

    /// <summary>The mode's saved unlock key: the highest open level of this mode.</summary>
    protected abstract string UnlockKey { get; }

    /// <summary>Vehicle number of the bus the player drives now.</summary>
    public virtual int VehicleNo => vehicleNo;

    /// <summary>The bus the player drives now.</summary>
    public GameObject DrivenBus => player[VehicleNo];

    /// <summary>
    /// The saved "currentVehicle", or bus 0 when the save names a bus this scene does not have
    /// (a save from a build with more buses, or a damaged value): the garage's rule.
    /// </summary>
    public int SavedVehicle => this.VehicleIndex(player.Count);

    /// <summary>
    /// The bus the "saved bus" steps (hide on completion, pick-up drag, refuel or parking holds)
    /// act on. On the levels that swap the bus that is the replacement, the bus the player can
    /// see and drive; on every other level it is the garage's choice, which is the same bus.
    /// </summary>
    public GameObject SavedBusForSteps() => DrivenBus;

    /// <summary>The start button the HUD's start press hides, when the mode has one.</summary>
    public virtual GameObject? StartButton => null;

    // ---- start-up -------------------------------------------------------------------------

    protected override void Start()
    {
        Engine.Clock.TimeScale = 1f;
        vehicleNo = SavedVehicle;
        int level = LevelSelection.levelNO;
        levels[level].SetActive(true);
        var saved = player[vehicleNo];
        saved.SetActive(true);
        PlaceBus(saved, startpos.GetChild(level));
        path = levels[level].GetChild(0);
        totalTime = levelTime[level];
        map.Target = player[vehicleNo];
        Engine.Platform.Device.SleepTimeout = SleepTimeout.NeverSleep;
        if (ReplacementBus(level) is int replacement) ReplaceBus(replacement);
        RunOpeners();
        Engine.Platform.Adverts.HideBanner(BannerKind.Top);
        Invoke(AdsDelay0, 1, nameof(AdsDelay0));
    }

    /// <summary>The bus a level drives instead of the saved one, if any (it keeps its own place in the scene).</summary>
    protected virtual int? ReplacementBus(int level) => null;

    /// <summary>The mode's level openers, run at the end of the start-up.</summary>
    protected virtual void RunOpeners() { }

    protected static void PlaceBus(GameObject bus, GameObject start)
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

    // ---- each frame -----------------------------------------------------------------------

    protected override void Update()
    {
        ModeFrame();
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

    /// <summary>What a mode does each frame before the gear indicator (the career counts down, drains fuel, checks speed).</summary>
    protected virtual void ModeFrame() { }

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
        // Written as characters: the text is the same but for one second in sixty, and no string is
        // made until a frame draws it.
        Span<char> shown = stackalloc char[16];
        if (minutes.TryFormat(shown, out int m, "00", CultureInfo.InvariantCulture) && m < shown.Length - 3)
        {
            shown[m] = ':';
            ((int)seconds).TryFormat(shown[(m + 1)..], out int sec, "00", CultureInfo.InvariantCulture);
            timer.SetChars(shown[..(m + 1 + sec)]);
        }
        else timer.text = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        if (minutes == 0 && seconds == 0) TimeUp();
    }

    /// <summary>Time-up opens the pause panel; the level goes on.</summary>
    protected virtual void TimeUp() => panel[0].SetActive(true);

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

    public virtual void complete()
    {
        victory.SetActive(true);
        SavedBusForSteps().SetActive(false);
        StartSequence(completeF(), nameof(completeF));
        Pay();
    }

    public virtual IEnumerator completeF()
    {
        yield return Wait.ForSeconds(5);
        ShowCompletePanel();
    }

    /// <summary>Adds the completion pay to "coins" and shows it on the complete panel.</summary>
    protected void Pay()
    {
        this.WriteInt(Keys.coins, this.ReadInt(Keys.coins) + CompletionCoins);
        completePanelTotalCoins.text = CompletionPay;
    }

    /// <summary>The end of every completion: victory picture off, complete panel on, the unlock rule.</summary>
    protected void ShowCompletePanel()
    {
        victory.SetActive(false);
        panel[1].SetActive(true);
        if (this.ReadInt(UnlockKey) == LevelSelection.levelNO)
            this.WriteInt(UnlockKey, this.ReadInt(UnlockKey) + 1);
    }

    // ---- bus and HUD controls -------------------------------------------------------------

    public void Up()
    {
        DrivenBus.GetComponent<RigidBody>()!.drag = 1f;
        smokepar.SetActive(false);
    }

    public void Down()
    {
        DrivenBus.GetComponent<RigidBody>()!.drag = 0.01f;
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
        OnDashboardUp();
    }

    public void dashboarddown()
    {
        dashboard.SetBool("dashboarddown", true);
        dashboard.SetBool("dashboardup", false);
        OnDashboardDown();
    }

    protected virtual void OnDashboardUp() { }
    protected virtual void OnDashboardDown() { }

    // ---- flashes ---------------------------------------------------------------------------

    /// <summary>Button feedback: vibration, and in the career a short green flash.</summary>
    public virtual void ok() => Engine.Platform.Vibration.Vibrate();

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

    // ---- refuel ---------------------------------------------------------------------------

    // One press of the refuel panel is one refuel: presses while the pump runs, and presses after
    // the refuel has completed the level, do nothing (each used to pay the completion again).
    private bool _refuelling, _refuelCompleted;

    public void refuel()
    {
        if (_refuelling || _refuelCompleted) return;
        _refuelling = true;
        StartSequence(refulimage(), nameof(refulimage));
    }

    /// <summary>Whether the refuel that just finished completes the level.</summary>
    protected virtual bool RefuelCompletes => LevelSelection.levelNO == 0;

    public IEnumerator refulimage()
    {
        mainui.SetActive(false);
        fuelimage.SetActive(true);
        yield return Wait.ForSeconds(2);
        _refuelling = false;
        fuelpp.SetActive(false);
        if (RefuelCompletes)
        {
            _refuelCompleted = true;
            complete();
        }
    }

    /// <summary>True once the level has begun completing (victory or the complete panel is up).</summary>
    // A missing picture or panel must not stop the per-frame steps that read this.
    protected bool Completing => victory is { activeSelf: true } || (panel.Count > 1 && panel[1] is { activeSelf: true });

    // ---- passenger stops ------------------------------------------------------------------

    /// <summary>
    /// The bus is drawn into the stop and its door opens (<see cref="ApproachStop"/>), passengers
    /// board or leave, the door closes and the bus is released.
    /// </summary>
    public IEnumerator doorAnim(GameObject other, GameObject passenger)
    {
        var approach = ApproachStop(other);
        while (approach.MoveNext()) yield return approach.Current;
        yield return Wait.ForSeconds(3);
        var record = DrivenBus.GetComponent<busObjects>()!;
        record.Doorsound.Stop();
        other.GetChild(1).SetActive(false);
        passenger.SetActive(true);
        yield return Wait.ForSeconds(8);
        record = DrivenBus.GetComponent<busObjects>()!;
        record.Doorsound.Play();
        record.busDoor.SetBool("DoorOpen", false);
        record.busDoor.SetBool("DoorClose", true);
        yield return Wait.ForSeconds(3);
        var bus = DrivenBus;
        record = bus.GetComponent<busObjects>()!;
        record.Doorsound.Stop();
        record.busDoor.SetBool("DoorClose", false);
        mainui.SetActive(true);
        var body = bus.GetComponent<RigidBody>()!;
        body.drag = 0.01f;
        body.isKinematic = false;
        chaseCamera.OrbitX = 0;
        chaseCamera.OrbitY = 0;
        AfterStop();
    }

    /// <summary>The stop's opening steps, up to the door opening: the career flashes green for 0.5 s first.</summary>
    protected virtual IEnumerator ApproachStop(GameObject other)
    {
        grenimage.SetActive(true);
        yield return Wait.ForSeconds(0.5);
        grenimage.SetActive(false);
        HoldAtStop(other);
        OpenDoor();
    }

    /// <summary>The bus stops being moved by physics and glides into the stop's pose over 3 s; the HUD steps aside.</summary>
    public void HoldAtStop(GameObject other)
    {
        var bus = DrivenBus;
        bus.GetComponent<RigidBody>()!.isKinematic = true;
        mainui.SetActive(false);
        Engine.Tweens.Move(bus, other.position, 3f);
        Engine.Tweens.RotateLocal(bus, other.localEulerAngles, 3f);
    }

    protected void OpenDoor()
    {
        var record = DrivenBus.GetComponent<busObjects>()!;
        record.Doorsound.Play();
        record.busDoor.SetBool("DoorOpen", true);
    }

    /// <summary>The last step of a passenger stop (the career counts coins up).</summary>
    protected virtual void AfterStop() { }

    /// <summary>Seconds from a drop-off to its completion.</summary>
    protected virtual double DropComSeconds => 15;

    public IEnumerator DropCom()
    {
        yield return Wait.ForSeconds(DropComSeconds);
        mainui.SetActive(false);
        complete();
    }
}

/// <summary>Marks a reference the script finds or sets itself at run time, so the scene author leaves it empty.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeAttribute : Attribute { }

/// <summary>Marks a controller or bus-script list that must hold one element per level of its mode (content lint checks it).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PerLevelAttribute : Attribute { }
