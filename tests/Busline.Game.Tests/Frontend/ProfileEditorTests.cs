/*
 * Exercises the profile editor's names, picture picks and age label, and the picture list that
 * moves to a saved choice. Editor and SnapRig build small scenes on a FrontFixture, whose Store
 * receives the saved values and whose Run steps frames at 60 a second. The picks live in static
 * fields of Profil, so they belong to no single editor, and EditorKeepingState carries them over a
 * rebuild. The snap tests count exact ticks: RunUntil(n) stops before tick n, and the following
 * Run(1) executes it.
 */
using Busline.Engine.Input;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;

namespace Busline.Game.Tests.Frontend;

public class ProfileEditorTests
{
    private static List<Picture> Pics(string kind, int n) => Enumerable.Range(0, n).Select(i => new Picture($"{kind}{i}", 1, 1)).ToList();

    /// <summary>
    /// Builds an editor with ten pictures of each kind, named by kind and index such as driver6, so
    /// a test can tell from the name which one is displayed. One frame is run before the editor is
    /// handed over.
    /// </summary>
    private static (FrontFixture F, Profil P) Editor()
    {
        var f = new FrontFixture();
        Profil p = null!;
        f.Load(s =>
        {
            var root = s.Ui("editor");
            p = root.AddComponent(new Profil
            {
                COMPANYtext = s.Ui("company", root).AddComponent<UiTextEntry>(),
                nametext = s.Ui("name", root).AddComponent<UiTextEntry>(),
                COMPANYImage = s.Ui("logo", root).AddComponent<UiImage>(),
                DRIVERIMAGE = s.Ui("driver", root).AddComponent<UiImage>(),
                flagimage = s.Ui("flag", root).AddComponent<UiImage>(),
                Picture = Pics("logo", 10), DRIVERPIC = Pics("driver", 10), flagpic = Pics("flag", 10),
            });
        });
        f.Run(1);
        return (f, p);
    }

    [Fact]
    public void Names_save_crossed_company_under_Playername_driver_under_CCompanyname()
    {
        var (f, p) = Editor();
        p.nametext.text = "Ann";
        p.COMPANYtext.text = "  Bus Co ";
        // The company text loses its outer spaces on the way, both in the store and in the
        // playername field. Code that reads these keys has to follow the same crossing.
        p.save();
        Assert.Equal("Ann", f.Store.GetString(Keys.CCompanyname));
        Assert.Equal("Bus Co", f.Store.GetString(Keys.Playername));
        Assert.Equal("Bus Co", p.playername);
        Assert.Equal("Ann", p.Companyname);
    }

    [Theory]
    [InlineData("SelectProfile", "SAVEPROFIL", Keys.COMPANYLOGO, "COMPANYImage", "logo")]
    [InlineData("SELECTDRIVERPROFIL", "SAVEdRIVER", Keys.DRIVERIMAGE, "DRIVERIMAGE", "driver")]
    [InlineData("Selectflag", "saveflag", Keys.flagimage, "flagimage", "flag")]
    public void A_pick_previews_and_only_its_save_button_stores(string select, string saveName, string key, string display, string kind)
    {
        var (f, p) = Editor();
        // Reflection lets one body serve the three kinds, so a renamed Profil member fails when
        // the test runs and not when it is compiled.
        var image = (UiImage)typeof(Profil).GetField(display)!.GetValue(p)!;
        var saveIt = typeof(Profil).GetMethod(saveName)!;

        saveIt.Invoke(p, null); // no pick in this run: stores 0
        Assert.Equal(0, f.Store.GetInt(key));
        Assert.True(f.Store.HasKey(key));
        Assert.Equal(kind + "0", image.Picture!.Name);

        typeof(Profil).GetMethod(select)!.Invoke(p, new object[] { 6 });
        Assert.Equal(kind + "6", image.Picture!.Name);
        Assert.Equal(0, f.Store.GetInt(key));
        // Ten pictures allow 0 to 9. An index of 12 logs a warning and must leave the remembered
        // pick alone as well as the image, which is why the save below stores 6.
        typeof(Profil).GetMethod(select)!.Invoke(p, new object[] { 12 }); // beyond the list: ignored
        Assert.Equal(kind + "6", image.Picture!.Name);
        saveIt.Invoke(p, null);
        Assert.Equal(6, f.Store.GetInt(key));
        // A single entry in the whole store shows that neither the previews nor the other two
        // kinds wrote anything.
        Assert.Single(f.Store.Snapshot());
        Assert.Contains(f.Warnings, w => w.Contains(" 12 among 10"));
    }

    [Fact]
    public void Remembered_picks_are_process_wide_and_start_at_0()
    {
        var (_, p) = Editor();
        Assert.Equal((0, 0, 0), (Profil.ProfileIndex, Profil.DRIVERINDEX, Profil.flagindex));
        p.SelectProfile(3); p.SELECTDRIVERPROFIL(4); p.Selectflag(2);
        // The second editor has a store of its own and makes no pick, so the 2 it saves can come
        // only from the static field.
        var (f2, p2) = EditorKeepingState();
        p2.saveflag();
        Assert.Equal(2, f2.Store.GetInt(Keys.flagimage));
    }

    [Fact]
    public void Flag_names_the_garage_country()
    {
        var (_, p) = Editor();
        p.flag("turky");
        Assert.Equal("turky", garage.currentCountryName);
    }

    /// <summary>
    /// Reads the three static picks before building a new editor and writes them back afterwards,
    /// so they survive whatever the new fixture does to them.
    /// </summary>
    private static (FrontFixture, Profil) EditorKeepingState()
    {
        int a = Profil.ProfileIndex, b = Profil.DRIVERINDEX, c = Profil.flagindex;
        var r = Editor();
        (Profil.ProfileIndex, Profil.DRIVERINDEX, Profil.flagindex) = (a, b, c);
        return r;
    }

    [Fact]
    public void Age_slider_label_follows_the_slider_and_save_writes_label_and_key()
    {
        var f = new FrontFixture();
        UiSlider slider = null!;
        SCLIDERVALUETEXT age = null!;
        UiText profileAge = null!;
        f.Load(s =>
        {
            var so = s.Ui("ageSlider");
            slider = so.AddComponent(new UiSlider { MinValue = 18, MaxValue = 70, WholeNumbers = true });
            // Sets 25 without raising the change event, so the label's first "25" has to come from
            // the component reading the slider.
            slider.SetWithoutNotify(25);
            var label = s.Ui("value", so);
            label.AddComponent<UiText>();
            age = label.AddComponent(new SCLIDERVALUETEXT { age = profileAge = s.Ui("ageLabel").AddComponent<UiText>() });
        });
        // The component was given no slider; it finds the one on its label's parent, and has done
        // so before the first frame runs.
        Assert.Same(slider, age.slider);
        f.Run(1);
        Assert.Equal("25", age.textComp.text);
        slider.value = 30;
        // No frame runs between setting the value and reading the label, so the update is made by
        // the value change itself.
        Assert.Equal("30", age.textComp.text);
        age.save();
        Assert.Equal("30", profileAge.text);
        Assert.Equal("30", f.Store.GetString(Keys.AGE));
        // UpdateText does not round, even though the slider is limited to whole numbers.
        age.UpdateText(30.5f);
        Assert.Equal("30.5", age.textComp.text);
    }

    /// <summary>
    /// The holder is created inactive, so the restore starts when a test shows it and not at load.
    /// A null saved value leaves the key out of the store; any other is written before the scene
    /// loads.
    /// </summary>
    private static (FrontFixture F, SnapList List, GameObject Holder) SnapRig(int panels, int? saved)
    {
        var f = new FrontFixture();
        if (saved is { } v) f.Store.SetInt(Keys.DRIVERIMAGE, v);
        SnapList list = null!;
        GameObject holder = null!;
        f.Load(s =>
        {
            holder = s.Ui("pictures", active: false);
            var content = s.Ui("content", holder);
            for (int i = 0; i < panels; i++) s.Ui($"p{i}", content);
            list = holder.AddComponent(new SnapList { content = content });
            holder.AddComponent(new snapToElem { content = content, prefName = Keys.DRIVERIMAGE });
        });
        f.Run(1);
        return (f, list, holder);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(11, 11)] // the last panel
    [InlineData(13, 9)]  // at or beyond the panel count: ignored
    [InlineData(12, 9)]
    [InlineData(-3, 9)]
    public void Shown_list_goes_to_4_then_9_then_the_saved_panel_0_7_seconds_after(int saved, int final)
    {
        var (f, list, holder) = SnapRig(12, saved);
        f.Run(10);
        holder.SetActive(true);
        // At 60 ticks a second the steps fall on t + 6 (0.1 s), t + 12 (0.2 s) and t + 42 (0.7 s).
        // The checks read the panel on both sides of those ticks, so a shift of one tick fails.
        long t = f.Tick;
        f.RunUntil(t + 6);
        Assert.Equal(0, list.CurrentPanel);
        f.Run(1);
        Assert.Equal(4, list.CurrentPanel);
        f.RunUntil(t + 12);
        Assert.Equal(4, list.CurrentPanel);
        f.Run(1);
        Assert.Equal(9, list.CurrentPanel);
        f.RunUntil(t + 42);
        Assert.Equal(9, list.CurrentPanel);
        f.Run(1);
        Assert.Equal(final, list.CurrentPanel);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_restore_runs_again_each_time_the_list_is_shown_and_a_hide_ends_it()
    {
        var (f, list, holder) = SnapRig(10, 3);
        holder.SetActive(true);
        f.Run(10);
        holder.SetActive(false); // after the step to 4, before 9
        // Sixty frames are more than the whole 42-tick sequence, so a restore that outlived the
        // hide would have moved the list on to 9 and then 3.
        f.Run(60);
        Assert.Equal(4, list.CurrentPanel);
        holder.SetActive(true);
        // The sequence begins anew when the list is shown: 43 frames cover ticks t to t + 42, the
        // last of which restores panel 3.
        f.Run(43);
        Assert.Equal(3, list.CurrentPanel);
    }
}
