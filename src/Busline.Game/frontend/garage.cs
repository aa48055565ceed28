using System.Collections;
using System.Globalization;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Engine.Tweens;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>
/// The garage panel: browse the buses with a camera move, buy with coins, select the bus to drive,
/// and paint each bus with a country's schemes, saved per bus and restored at every visit.
/// </summary>
public partial class garage : Script
{
    public const int FirstVisitCoins = 500;
    public const float CameraMoveSeconds = 1f;
    public const double WarningSeconds = 2;
    public const string PurchasedText = "purchased";

    public List<GameObject> vehicles = new();
    public GameObject warninng = null!;
    public RotateCamWithTouch cameraRot = null!;
    public GameObject mainCam = null!;
    public bool isSlerp;
    public UiButton next = null!;
    public UiButton pervious = null!;
    public GameObject selectBtn = null!;
    public GameObject lockImg = null!;
    public GameObject unlockBtn = null!;
    public UiText vehicleprice = null!;
    public UiText TOTALBALNCE = null!;
    public List<Picture>? currentCountry;
    public int textureNum;
    public int currVehicle;

    private bool _started;

    protected override void Start()
    {
        _started = true;
        if (this.ReadInt(Keys.oneTIme) != 0) setAllTextures();
        else
        {
            this.WriteInt(Keys.coins, FirstVisitCoins);
            this.WriteInt(Keys.oneTIme, 1);
            setTexturesAtStart();
        }
        vehicleNo = this.VehicleIndex(vehicles.Count);
        // The paint passes leave the last bus's set in use; the paint buttons act on the shown bus.
        currentCountry = Props(vehicleNo).TexturesOf(currentCountryName);
        TOTALBALNCE.text = Coins();
        MoveCameraToShownBus(browsing: false);
        if (this.ReadInt(Keys.permission) == 0)
        {
            this.WriteInt(Keys.permission, ProfileCheck.ProfileDone);
            Log.Info("pref " + this.ReadInt(Keys.permission).ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnEnable()
    {
        // Coming back to the garage panel: the orbit returns unless a camera move is still under way.
        if (_started && !isSlerp && cameraRot != null) cameraRot.enabled = true;
    }

    protected override void OnDisable()
    {
        // Leaving mid-warning would otherwise leave the warning up for the next visit, and the
        // orbit would keep reacting to drags over the other menu panels.
        if (warninng != null) warninng.SetActive(false);
        if (cameraRot != null) cameraRot.enabled = false;
    }

    private string Coins() => this.ReadInt(Keys.coins).ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        TOTALBALNCE.text = Coins();
        if (isSlerp) mainCam.rotation = Focus(vehicleNo).rotation;
    }

    private vehicleProperties Props(int n) =>
        vehicles[n].GetComponent<vehicleProperties>() ?? throw new InvalidOperationException($"Bus {n} ('{vehicles[n].name}') has no vehicleProperties.");

    private GameObject Focus(int n) => Props(n).carFocusCamPosition;

    private void MoveCameraToShownBus(bool browsing)
    {
        if (browsing)
        {
            next.interactable = false;
            pervious.interactable = false;
            cameraRot.enabled = false;
        }
        cameraRot.Target = vehicles[vehicleNo];
        isSlerp = true;
        Engine.Tweens.Move(mainCam, Focus(vehicleNo).position, CameraMoveSeconds).SetEase(Ease.InOutBack).OnComplete(moved);
    }

    public void moved()
    {
        isSlerp = false;
        // Only while the garage is up: a move that ends after the player left must not wake the orbit.
        if (gameObject.activeInHierarchy) cameraRot.enabled = true;
        next.interactable = true;
        pervious.interactable = true;
    }

    public void nextVehicle()
    {
        vehicleNo = vehicleNo >= vehicles.Count - 1 ? 0 : vehicleNo + 1;
        Browsed();
    }

    public void prevVehicle()
    {
        vehicleNo = vehicleNo <= 0 ? vehicles.Count - 1 : vehicleNo - 1;
        Browsed();
    }

    private void Browsed()
    {
        // The paint buttons act on the shown bus, so the country in use follows it to the new bus;
        // otherwise a scheme of the previous bus would be painted and a different one saved.
        if (Props(vehicleNo).TexturesOf(currentCountryName) is { } list) currentCountry = list;
        MoveCameraToShownBus(browsing: true);
        checkLock();
    }

    public void selectVehicle() => this.WriteInt(Keys.currentVehicle, vehicleNo);

    private bool Owned(int n) => n == 0 || this.ReadInt(Keys.VehicleLock(n)) == 1;

    public void checkLock()
    {
        vehicleprice.text = Props(vehicleNo).Price.ToString(CultureInfo.InvariantCulture);
        if (!Owned(vehicleNo))
        {
            lockImg.SetActive(true);
            selectBtn.SetActive(false);
            unlockBtn.SetActive(true);
        }
        else
        {
            vehicleprice.text = PurchasedText;
            lockImg.SetActive(false);
            unlockBtn.SetActive(false);
            selectBtn.SetActive(true);
        }
    }

    public void buyVehicle()
    {
        // An owned bus is never charged for again (the buy button could still be reached by its key).
        if (Owned(vehicleNo)) { checkLock(); return; }
        int price = Props(vehicleNo).Price;
        if (this.ReadInt(Keys.coins) < price)
        {
            StartSequence(warning(), nameof(warning));
            return;
        }
        this.WriteInt(Keys.VehicleLock(vehicleNo), 1);
        this.WriteInt(Keys.coins, this.ReadInt(Keys.coins) - price);
        checkLock();
    }

    public IEnumerator warning()
    {
        warninng.SetActive(true);
        yield return Wait.ForSeconds(WarningSeconds);
        warninng.SetActive(false);
    }

    public void garageTextures(string countryName)
    {
        currentCountryName = countryName;
        if (Props(vehicleNo).TexturesOf(countryName) is { } list) currentCountry = list;
    }

    public void setTextures(int textureNo)
    {
        textureNum = textureNo;
        if (currentCountry == null || textureNo < 0 || textureNo >= currentCountry.Count)
        {
            Log.Warning($"No paint {textureNo} in the chosen set; nothing painted.");
            return;
        }
        Props(vehicleNo).busMat.SetTexture("_MainTex", currentCountry[textureNo]);
    }

    public void setCurrentTexturesCountryNumber()
    {
        // Saving a pair the restore pass cannot show would lose this bus's paint at the next visit.
        var list = Props(vehicleNo).TexturesOf(currentCountryName);
        if (list == null || textureNum < 0 || textureNum >= list.Count)
        {
            Log.Warning($"Paint not saved for bus {vehicleNo}: choose a country and one of its schemes first.");
            return;
        }
        this.WriteText(Keys.VehicleCountry(vehicleNo), currentCountryName);
        this.WriteInt(Keys.VehicleTexture(vehicleNo), textureNum);
    }

    public void setTexturesAtStart()
    {
        Log.Info("At start");
        for (int i = 0; i < vehicles.Count; i++)
        {
            try
            {
                this.WriteText(Keys.VehicleCountry(i), currentCountryName);
                Log.Info(Keys.VehicleCountry(i));
                var props = Props(i);
                currentCountry = props.TexturesOf(currentCountryName)
                    ?? throw new InvalidOperationException($"no paint set named \"{currentCountryName}\"");
                if (currentCountry.Count == 0) throw new InvalidOperationException($"the \"{currentCountryName}\" set is empty");
                props.busMat.SetTexture("_MainTex", currentCountry[0]);
            }
            catch (Exception ex)
            {
                Log.Warning($"First paint of bus {i} failed: {ex.Message}; it keeps its factory paint.");
            }
        }
    }

    public void setAllTextures()
    {
        // One bad saved paint affects only its own bus: it keeps its factory paint and the pass goes on.
        for (currVehicle = 0; currVehicle < vehicles.Count; currVehicle++)
        {
            int n = currVehicle;
            try
            {
                var props = Props(n);
                string country = this.ReadText(Keys.VehicleCountry(n));
                var list = props.TexturesOf(country)
                    ?? throw new InvalidOperationException($"saved country \"{country}\" is not a paint set");
                currentCountry = list;
                int p = this.ReadInt(Keys.VehicleTexture(n));
                if (p < 0 || p >= list.Count) throw new InvalidOperationException($"saved paint {p} is outside the {list.Count} schemes");
                props.busMat.SetTexture("_MainTex", list[p]);
            }
            catch (Exception ex)
            {
                Log.Warning($"Restoring the paint of bus {n} failed: {ex.Message}; it keeps its factory paint.");
            }
        }
    }
}
