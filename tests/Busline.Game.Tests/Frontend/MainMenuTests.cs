/*
 * Checks the main menu component, Main, and the advert panel component, GameAds. Menu builds a
 * scene with the panels, profile pictures and texts that Main refers to, lets the caller seed the
 * store first, and runs one tick so that the saved profile is on show. Tests then call the button
 * handlers directly and look at panels, pictures, adverts, opened pages and the card's angle. The
 * GameAds tests build their own small scene, since all they need is one panel to switch on and
 * off.
 */
using System.Numerics;
using Busline.Engine.Platform;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;

namespace Busline.Game.Tests.Frontend;

public class MainMenuTests
{
    /// <summary>
    /// Names are kind plus index, so "driver3" identifies both the list and the position picked.
    /// </summary>
    private static List<Picture> Pics(string kind, int n) => Enumerable.Range(0, n).Select(i => new Picture($"{kind}{i}", 1, 1)).ToList();

    private static (FrontFixture F, Main M) Menu(Action<FrontFixture>? before = null)
    {
        var f = new FrontFixture();
        before?.Invoke(f);
        Main m = null!;
        f.Load(s =>
        {
            var root = s.Ui("menu");
            // Panels start hidden unless asked for, so one that is visible later was opened by a
            // handler.
            GameObject P(string n, bool on = false) => s.Ui(n, root, on);
            UiImage I(string n) => P(n, true).AddComponent<UiImage>();
            // The filler text proves that a missing profile value is written as an empty text and
            // not just skipped.
            UiText T(string n) => P(n, true).AddComponent(new UiText { text = "scene text" });
            m = s.Create("mainController").AddComponent(new Main
            {
                main = P("main", true), modes = P("modes"), level = P("level"), eixt = P("exit"), set = P("settings"),
                TRAFICLEVEL = P("traffic"), offroadd = P("offroad"), IMAGEPRO = P("card"), btn = P("cardClose"), garage = P("garage"),
                PROFIL = I("PROFIL"), COMLOGO = I("COMLOGO"), PROF = I("PROF"), FLAG = I("FLAG"),
                DRIVERNAME = T("DRIVERNAME"), COMPANYNAME = T("COMPANYNAME"), DRIVR = T("DRIVR"), AGE = T("AGE"),
                DRIVERPIC = Pics("driver", 10), LOGOPIC = Pics("logo", 10), FLAGPIC = Pics("flag", 10),
            });
        });
        f.Run(1);
        return (f, m);
    }

    [Fact]
    public void Fresh_install_shows_picture_0_of_each_list_and_empty_texts()
    {
        var (f, m) = Menu();
        Assert.Equal(new[] { "driver0", "driver0", "logo0", "flag0" }, new[] { m.PROF, m.PROFIL, m.COMLOGO, m.FLAG }.Select(i => i.Picture!.Name));
        Assert.All(new[] { m.DRIVR, m.AGE, m.DRIVERNAME, m.COMPANYNAME }, t => Assert.Equal("", t.text));
        Assert.Contains(BannerKind.AdaptiveTop, f.Ads.Visible);
    }

    /// <summary>
    /// The keys are crossed: CCompanyname fills the two driver name texts, and Playername fills the
    /// company text. The accented name also checks that such letters arrive unchanged.
    /// </summary>
    [Fact]
    public void Saved_profile_shows_with_the_crossed_name_keys()
    {
        var (_, m) = Menu(f =>
        {
            f.Store.SetInt(Keys.DRIVERIMAGE, 3); f.Store.SetInt(Keys.COMPANYLOGO, 7); f.Store.SetInt(Keys.flagimage, 2);
            f.Store.SetString(Keys.CCompanyname, "José Ñandú"); f.Store.SetString(Keys.Playername, "Bus Co"); f.Store.SetString(Keys.AGE, "30");
        });
        Assert.Equal(new[] { "driver3", "driver3", "logo7", "flag2" }, new[] { m.PROF, m.PROFIL, m.COMLOGO, m.FLAG }.Select(i => i.Picture!.Name));
        Assert.Equal("José Ñandú", m.DRIVR.text);
        Assert.Equal("José Ñandú", m.DRIVERNAME.text);
        Assert.Equal("Bus Co", m.COMPANYNAME.text);
        Assert.Equal("30", m.AGE.text);
    }

    /// <summary>
    /// The lists hold ten pictures, so 42 is past the end and -1 before the start. Both show
    /// picture 0, the saved 42 is left as it was, and the texts are still filled in.
    /// </summary>
    [Fact]
    public void A_saved_picture_index_beyond_its_list_shows_the_first_picture_and_the_card_still_fills()
    {
        var (f, m) = Menu(f =>
        {
            f.Store.SetInt(Keys.DRIVERIMAGE, 42); f.Store.SetInt(Keys.flagimage, -1);
            f.Store.SetString(Keys.CCompanyname, "Ann");
        });
        Assert.Equal("driver0", m.PROF.Picture!.Name);
        Assert.Equal("flag0", m.FLAG.Picture!.Name);
        Assert.Equal("Ann", m.DRIVERNAME.text);
        Assert.Equal(42, f.Store.GetInt(Keys.DRIVERIMAGE));
        Assert.Contains(f.Warnings, w => w.Contains("\"DRIVERIMAGE\" = 42"));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("paly", "garage", "main")]
    [InlineData("exxx", "exit", "main")]
    [InlineData("Sett", "settings", "main")]
    [InlineData("mode1", "level", "modes,main")]
    [InlineData("MODE2", "traffic", "modes,main")]
    [InlineData("offroad", "offroad", "modes,main")]
    public void Panel_handlers_show_one_panel_and_hide_the_others(string handler, string shown, string hidden)
    {
        var (f, m) = Menu();
        // Opened first so that the rows expecting "modes" to be hidden prove that the handler
        // closed it.
        m.modes.SetActive(true);
        typeof(Main).GetMethod(handler)!.Invoke(m, null);
        Assert.True(f.Engine.ActiveScene!.Find(shown)!.activeSelf);
        // Looks up panels that are already hidden, so this relies on Find returning inactive
        // objects too.
        foreach (var h in hidden.Split(',')) Assert.False(f.Engine.ActiveScene!.Find(h)!.activeSelf);
    }

    [Fact]
    public void Card_turns_edge_on_in_1_second_staying_active_and_back_face_on_in_half_a_second()
    {
        var (f, m) = Menu();
        m.rr();
        Assert.True(m.IMAGEPRO.activeSelf);
        Assert.True(m.btn.activeSelf);
        m.rc();
        // One tick short of the 60-tick turn, so the angle must not be 90 yet; the next tick must
        // reach it. The way back takes 30 ticks and is checked the same way at 29 and 30.
        f.Run(59);
        Assert.NotEqual(90f, m.IMAGEPRO.eulerAngles.Y, 0.001f);
        f.Run(1);
        Assert.Equal(90f, m.IMAGEPRO.eulerAngles.Y, 0.001f);
        Assert.True(m.IMAGEPRO.activeSelf);
        m.rr();
        f.Run(29);
        Assert.NotEqual(0f, m.IMAGEPRO.eulerAngles.Y, 0.001f);
        f.Run(1);
        Assert.Equal(0f, m.IMAGEPRO.eulerAngles.Y, 0.001f);
    }

    [Fact]
    public void Sound_web_pages_banner_and_quit()
    {
        var (f, m) = Menu();
        m.soundoff();
        Assert.Equal(0f, f.Engine.Audio.MasterVolume);
        m.soundon();
        Assert.Equal(1f, f.Engine.Audio.MasterVolume);

        m.privacy(); m.rateus(); m.moregame();
        Assert.Equal(new[] { BuildSettings.PrivacyPolicyUrl, BuildSettings.RateUsUrl, BuildSettings.MoreGamesUrl }, f.Web.Opened);
        Assert.All(f.Web.Opened, u => Assert.StartsWith("https://", u));
        Assert.Contains("/store/apps/details?id=" + BuildSettings.PackageId, BuildSettings.RateUsUrl);
        Assert.Contains("/store/apps/details?id=" + BuildSettings.MoreGamesPackageId, BuildSettings.MoreGamesUrl);

        m.ShowLargeBanner();
        Assert.Contains(BannerKind.RectangleBottomLeft, f.Ads.Visible);
        // Leaves the rectangle banner alone; only HideLargeBanner further down removes it.
        m.hideaddd();
        Assert.Contains(BannerKind.RectangleBottomLeft, f.Ads.Visible);
        m.HideLargeBanner();
        Assert.DoesNotContain(BannerKind.RectangleBottomLeft, f.Ads.Visible);

        Assert.False(f.Engine.QuitRequested);
        m.yes();
        Assert.True(f.Engine.QuitRequested);
    }

    [Fact]
    public void GameAds_panel_swaps_the_top_banner_for_an_adaptive_one_after_half_a_second_and_clears_both_on_close()
    {
        var f = new FrontFixture();
        GameObject panel = null!;
        f.Load(s =>
        {
            panel = s.Ui("settings", active: false);
            panel.AddComponent<GameAds>();
        });
        f.Run(1);
        // Puts up a top banner for the panel to replace, then clears the call list so the
        // interstitial found later must come from opening the panel.
        f.Ads.ShowBanner(BannerKind.Top);
        f.Ads.Calls.Clear();

        panel.SetActive(true); // before tick 1
        Assert.DoesNotContain(BannerKind.Top, f.Ads.Visible);
        Assert.Contains(BannerKind.RectangleBottomLeft, f.Ads.Visible);
        Assert.Contains("interstitial", f.Ads.Calls);
        // The panel opened with the clock at 1, and this runs ticks 1 to 30. The adaptive banner
        // is due in tick 31, half a second after opening.
        f.RunUntil(31);
        Assert.DoesNotContain(BannerKind.AdaptiveTop, f.Ads.Visible);
        f.Run(1); // tick 31 = 30 ticks after
        Assert.Contains(BannerKind.AdaptiveTop, f.Ads.Visible);

        panel.SetActive(false);
        Assert.Empty(f.Ads.Visible);
    }

    [Fact]
    public void GameAds_closed_before_the_delay_never_brings_the_banner_back()
    {
        var f = new FrontFixture();
        GameObject panel = null!;
        f.Load(s => { panel = s.Ui("p", active: false); panel.AddComponent<GameAds>(); });
        panel.SetActive(true);
        f.Run(10);
        // Closed after 10 ticks, 20 before the banner is due. The next 60 ticks run past that
        // moment, so a delayed call that survived the closing would be seen.
        panel.SetActive(false);
        f.Run(60);
        Assert.Empty(f.Ads.Visible);
    }
}
