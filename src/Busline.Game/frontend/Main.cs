/*
 * Fills the menu's profile card from saved values, then answers the panel's buttons. Start reads
 * the saved indexes and texts once, so a profile saved later shows only when Start runs on a new
 * instance. The button methods switch panels by turning objects on and off, turn the card with
 * tweens, set the volume or quit. Web pages go through OpenConfigured, which checks the address
 * against the build's list before the platform opens it.
 */
using System.Numerics;
using Busline.Engine.Platform;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Tweens;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>The menu's main panel: the saved profile on show, panel switching, sound, web pages and quitting.</summary>
public class Main : Script
{
    public GameObject main = null!;
    public GameObject modes = null!;
    public GameObject level = null!;
    public GameObject eixt = null!;
    public GameObject set = null!;
    public GameObject TRAFICLEVEL = null!;
    public GameObject offroadd = null!;
    public GameObject IMAGEPRO = null!;
    public GameObject btn = null!;
    public GameObject garage = null!;

    public UiImage PROFIL = null!;
    public UiImage COMLOGO = null!;
    public UiImage PROF = null!;
    public UiImage FLAG = null!;

    public UiText DRIVERNAME = null!;
    public UiText COMPANYNAME = null!;
    public UiText DRIVR = null!;
    public UiText AGE = null!;

    public List<Picture> DRIVERPIC = new();
    public List<Picture> LOGOPIC = new();
    public List<Picture> FLAGPIC = new();

    public const float CardFaceOnSeconds = 0.5f;
    public const float CardEdgeOnSeconds = 1f;

    protected override void Start()
    {
        Engine.Clock.TimeScale = 1;
        int driver = this.ReadInt(Keys.DRIVERIMAGE);
        // Both images take the same saved driver index, so an index out of range is logged twice.
        PROF.Picture = Pick(DRIVERPIC, driver, Keys.DRIVERIMAGE);
        PROFIL.Picture = Pick(DRIVERPIC, driver, Keys.DRIVERIMAGE);
        COMLOGO.Picture = Pick(LOGOPIC, this.ReadInt(Keys.COMPANYLOGO), Keys.COMPANYLOGO);
        FLAG.Picture = Pick(FLAGPIC, this.ReadInt(Keys.flagimage), Keys.flagimage);
        // The keys read crosswise to their names: Profil.save stores the text of nametext under
        // CCompanyname and that of COMPANYtext under Playername. Change a key here only together
        // with that method.
        DRIVR.text = this.ReadText(Keys.CCompanyname);
        AGE.text = this.ReadText(Keys.AGE);
        DRIVERNAME.text = this.ReadText(Keys.CCompanyname);
        COMPANYNAME.text = this.ReadText(Keys.Playername);
        Engine.Platform.Adverts.ShowBanner(BannerKind.AdaptiveTop);
    }

    /// <summary>
    /// A saved index the list does not reach (an older save with more pictures) shows the first
    /// picture instead, so the rest of the card still fills in; the saved value is left alone.
    /// </summary>
    private Picture? Pick(List<Picture> list, int index, string key)
    {
        if (index >= 0 && index < list.Count) return list[index];
        Log.Warning($"Saved \"{key}\" = {index} is outside the {list.Count} pictures; showing the first.");
        // With three pictures, index 2 returns the last one, while 3 or -1 logs and gives the
        // first; an empty list gives null, which Start assigns to the image as it is.
        return list.Count > 0 ? list[0] : null;
    }

    public void paly() { garage.SetActive(true); main.SetActive(false); }
    public void exxx() { main.SetActive(false); eixt.SetActive(true); }
    public void Sett() { main.SetActive(false); set.SetActive(true); }
    /// <summary>
    /// The three mode methods turn off both modes and main, so they work whichever of the two was
    /// showing.
    /// </summary>
    public void mode1() { level.SetActive(true); modes.SetActive(false); main.SetActive(false); }
    public void MODE2() { TRAFICLEVEL.SetActive(true); modes.SetActive(false); main.SetActive(false); }
    public void offroad() { offroadd.SetActive(true); modes.SetActive(false); main.SetActive(false); }

    public void rr()
    {
        IMAGEPRO.SetActive(true);
        btn.SetActive(true);
        // The turn ends at zero rotation, which undoes the 90 degrees about Y that rc leaves.
        Engine.Tweens.Rotate(IMAGEPRO, Vector3.Zero, CardFaceOnSeconds);
    }

    /// <summary>
    /// IMAGEPRO and btn stay active after this turn; a flat picture at 90 degrees about Y is merely
    /// edge-on.
    /// </summary>
    public void rc() => Engine.Tweens.Rotate(IMAGEPRO, new Vector3(0, 90, 0), CardEdgeOnSeconds);

    public void soundon() => Engine.Audio.MasterVolume = 1;
    public void soundoff() => Engine.Audio.MasterVolume = 0;

    public void privacy() => OpenConfigured(BuildSettings.PrivacyPolicyUrl);
    public void rateus() => OpenConfigured(BuildSettings.RateUsUrl);
    public void moregame() => OpenConfigured(BuildSettings.MoreGamesUrl);

    private void OpenConfigured(string url)
    {
        // Only the build's own http(s) pages, never an address assembled at run time.
        bool allowed = BuildSettings.AllowedUrls.Contains(url)
            && (url.StartsWith("https://", StringComparison.Ordinal) || url.StartsWith("http://", StringComparison.Ordinal));
        // The match is on the whole string, so a listed page with anything added to its address is
        // refused too.
        if (!allowed) { Log.Warning($"Refused to open \"{url}\": not a configured page."); return; }
        if (!Engine.Platform.Web.Open(url)) Log.Warning($"Could not open \"{url}\".");
    }

    public void hideaddd() { }

    public void yes() => Engine.Quit();

    public void ShowLargeBanner() => Engine.Platform.Adverts.ShowBanner(BannerKind.RectangleBottomLeft);
    public void HideLargeBanner() => Engine.Platform.Adverts.HideBanner(BannerKind.RectangleBottomLeft);
}
