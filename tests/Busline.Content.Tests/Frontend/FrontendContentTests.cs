/*
 * Checks what the front-end scenes and the paint code produce, without playing through them. Load
 * builds a fresh engine with the full scene catalogue and returns one loaded scene, whose objects
 * and scripts the tests then inspect. Other tests call the livery code directly and compare
 * pictures by pixel or by identity. Much of it rests on index order: bus i of the catalogue is bay
 * i of the depot, entry i of the garage and number i in the store keys.
 */
using Busline.Content.Art;
using Busline.Content.Buses;
using Busline.Content.Scenes;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Storage;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Content.Tests.Frontend;

public class FrontendContentTests
{
    /// <summary>
    /// The reset comes first because scripts keep values in static fields that would otherwise
    /// carry over from the previous test. Pass a store to load a scene on top of saved values;
    /// without one the scene sees an empty store.
    /// </summary>
    private static Scene Load(string name, IKeyStore? store = null)
    {
        ProcessState.Reset();
        var e = new GameEngine(store ?? new MemoryKeyStore());
        SceneCatalog.RegisterAll(e);
        return e.LoadSceneNow(name);
    }

    /// <summary>The share of pixels that differ clearly between two pictures of one size.</summary>
    private static double Difference(Picture a, Picture b)
    {
        // The loops follow the size of the first picture, so the second must be at least as large.
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Color p = a.Get(x, y), q = b.Get(x, y);
                // The three channel differences are summed and alpha is ignored. A shift of 20 in
                // each channel makes 60 and does not count; 21, 20 and 20 makes 61 and does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) differ++;
            }
        return differ / (double)(a.Width * a.Height);
    }

    [Fact]
    public void The_depot_gives_every_bus_a_bay_a_door_it_fits_through_a_sign_and_a_bench()
    {
        var scene = Load(MenuScene.Name);
        var hall = scene.Find("DepotHall")!;
        var parts = hall.Children;
        // The filter keeps the order of the hall's children, so entry i of a name can be matched
        // with bus i of the catalogue.
        List<GameObject> Named(string n) => parts.Where(o => o.name == n).ToList();
        var cat = BusCatalog.Default;
        Assert.Equal(cat.Count, Named("Door").Count);
        Assert.Equal(cat.Count, Named("BaySign").Count);
        Assert.Equal(cat.Count, Named("BenchTop").Count);
        Assert.Equal(2 * cat.Count, Named("StripLight").Count);
        Assert.All(Named("StripLight"), l => Assert.True(l.GetComponent<MeshRenderer>()!.Emissive));
        for (int i = 0; i < cat.Count; i++)
        {
            var door = Named("Door")[i];
            var size = door.GetComponent<MeshRenderer>()!.Size;
            // Bay i is centred at i times the bus spacing, compared to two decimals. This also
            // proves that the doors come in catalogue order.
            Assert.Equal(i * MenuScene.BusSpacing, door.position.X, 2);
            // Metres: the bus would drive out through its own door.
            Assert.True(size.Y > cat[i].Height + 0.5f && size.X > cat[i].Width + 2, $"bay {i + 1}'s door {size} is too small for {cat[i].Name}");
            var sign = Named("BaySign")[i].GetComponent<MeshRenderer>()!.Texture;
            Assert.NotNull(sign);
            // Each sign is compared with the next bay's, and the last one wraps round to the
            // first. Signs that are not neighbours are not compared.
            Assert.NotSame(Named("BaySign")[(i + 1) % cat.Count].GetComponent<MeshRenderer>()!.Texture, sign);
        }
        // Every part stands on the floor or above it, inside the hall's back wall.
        Assert.All(parts.Where(o => o.name != "Floor"), o => Assert.True(o.position.Y >= 0 && o.position.Z >= DepotHall.BackWallZ - 0.5f, $"{o.name} at {o.position}"));
    }

    [Fact]
    public void Every_bus_has_three_visibly_different_schemes_per_paint_country()
    {
        foreach (var design in BusCatalog.Default.Buses)
            foreach (var country in vehicleProperties.Countries)
            {
                var set = Liveries.ForBus(design, country);
                Assert.Equal(3, set.Count);
                // Takes each pair once: 0 with 1, 0 with 2 and 1 with 2. More than a fifth of the
                // pixels must differ clearly for two schemes to pass.
                for (int i = 0; i < 3; i++)
                    for (int j = i + 1; j < 3; j++)
                        Assert.True(Difference(set[i], set[j]) > 0.2, $"{design.Id} {country}: schemes {i} and {j} look alike");
            }
        // Countries differ from each other too.
        var bus = BusCatalog.Default[0];
        Assert.True(Difference(Liveries.ForBus(bus, "pak")[0], Liveries.ForBus(bus, "india")[0]) > 0.3);
    }

    [Fact]
    public void The_flags_name_the_five_paint_countries_and_fill_a_ten_panel_list()
    {
        // The order matters as well as the names: the position of a flag among the first five is
        // also the position of its paint country, so flag 3 stands for "turky".
        Assert.Equal(vehicleProperties.Countries, Flags.All.Take(5).Select(f => f.PaintCountry));
        Assert.Equal(new[] { "Pakistan", "India", "Indonesia", "Turkey", "Brazil" }, Flags.All.Take(5).Select(f => f.Label));
        // The picture lists need ten panels or more, which the button test below checks on the
        // built scenes, so each source of pictures must supply that many.
        Assert.True(Flags.All.Count >= 10);
        Assert.True(Portraits.Drivers.Count >= 10);
        Assert.True(Logos.Companies.Count >= 10);
        // Labels must be unique across the whole flag list, not just the five paint countries.
        Assert.Equal(Flags.All.Count, Flags.All.Select(f => f.Label).Distinct().Count());
    }

    [Fact]
    public void A_scheme_no_scene_holds_is_let_go_and_drawn_again_the_same_while_one_in_use_is_handed_out_again()
    {
        // A bus of its own, so that no other test's scene holds its pictures.
        var trim = new Color(200, 40, 40);
        // Scheme 1 comes back as a strong reference and scheme 0 as a weak one, so the collection
        // below may take the second but not the first. The use of the held picture after the
        // collection keeps it alive until then.
        var (held, dropped, pixels) = SecondHeldFirstDropped(trim);
        // An object with a finalizer survives the collection that finds it unreachable, so the
        // finalizers are run and a second collection follows.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(dropped.TryGetTarget(out _));
        var again = Liveries.For("weak-test-bus", trim, "turky");
        // Identity for the held scheme shows that it was handed out again, while equal bytes for
        // the dropped one show that drawing it anew gives the same result.
        Assert.Same(held, again[1]);
        Assert.Equal(pixels, again[0].Pixels);
    }

    /// <summary>
    /// Inlining could leave the scheme list in the caller's frame, where it would keep the dropped
    /// picture alive and fail the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (Picture, WeakReference<Picture>, byte[]) SecondHeldFirstDropped(Color trim)
    {
        var schemes = Liveries.For("weak-test-bus", trim, "turky");
        // The pixels are copied out here, since the picture itself will be gone when they are
        // compared.
        return (schemes[1], new WeakReference<Picture>(schemes[0]), schemes[0].Pixels.ToArray());
    }

    [Fact]
    public void Saved_paint_for_the_driving_scenes_matches_what_the_garage_shows()
    {
        var store = new MemoryKeyStore();
        var design = BusCatalog.Default[1];
        // With nothing saved there is no paint to apply, and the answer is null rather than a
        // default scheme.
        Assert.Null(Liveries.Saved(store, design));
        store.SetString(Keys.VehicleCountry(1), "brazeil");
        // A saved country without a saved scheme number means scheme 0.
        Assert.Same(Liveries.ForBus(design, "brazeil")[0], Liveries.Saved(store, design));
        store.SetInt(Keys.VehicleTexture(1), 2);
        Assert.Same(Liveries.ForBus(design, "brazeil")[2], Liveries.Saved(store, design));
        store.SetInt(Keys.VehicleTexture(1), 3);
        // Schemes run from 0 to 2, so a saved 3 is out of range and gives null.
        Assert.Null(Liveries.Saved(store, design));
        store.SetString(Keys.VehicleCountry(1), "Brazil");
        Assert.Null(Liveries.Saved(store, design));

        var menu = Load(MenuScene.Name, store);
        var g = menu.FindAll<garage>().Single();
        store.SetInt(Keys.VehicleTexture(1), 1);
        store.SetString(Keys.VehicleCountry(1), "brazeil");
        // Identity, not likeness: the garage's texture list and the saved-paint lookup must lead
        // to the same picture object. The store is changed after the menu has loaded, because the
        // lookup reads it at the time of the call.
        Assert.Same(Liveries.Saved(store, design), g.vehicles[1].GetComponent<vehicleProperties>()!.brazeiliTexture[1]);
    }

    [Fact]
    public void Menu_lists_agree_with_the_editor_and_the_garage_follows_the_catalogue_order()
    {
        var menu = Load(MenuScene.Name);
        var main = menu.FindAll<Main>().Single();
        var profil = menu.FindAll<Profil>().Single();
        // The menu picks its pictures by the index that the editor saved, so the lists must agree
        // entry by entry.
        Assert.Equal(profil.DRIVERPIC, main.DRIVERPIC);
        Assert.Equal(profil.Picture, main.LOGOPIC);
        Assert.Equal(profil.flagpic, main.FLAGPIC);

        var g = menu.FindAll<garage>().Single();
        var cat = BusCatalog.Default;
        Assert.True(g.vehicles.Count >= 7);
        Assert.Equal(cat.Count, g.vehicles.Count);
        for (int i = 0; i < cat.Count; i++)
        {
            var props = g.vehicles[i].GetComponent<vehicleProperties>()!;
            Assert.Equal(cat[i].Price, props.Price);
            Assert.Contains(cat[i].Name, g.vehicles[i].name);
            foreach (var country in vehicleProperties.Countries) Assert.Equal(3, props.TexturesOf(country)!.Count);
        }
        // The first bus costs nothing, so a new player has one to drive. The prices must also
        // differ from one another.
        Assert.Equal(0, cat[0].Price);
        Assert.Equal(cat.Count, cat.Buses.Select(b => b.Price).Distinct().Count());

        var levels = menu.FindAll<LevelSelection>().ToList();
        // One LevelSelection for each of the three modes, and each holds the button lists of all
        // three modes with five levels apiece.
        Assert.Equal(3, levels.Count);
        Assert.All(levels, l => Assert.Equal(new[] { 5, 5, 5 }, new[] { l.levelbutton.Count, l.levelbtnmode2.Count, l.levelbtnmode3.Count }));
        // The first three children of a card are its locked, open and completed markers, which are
        // switched by position.
        Assert.All(levels.SelectMany(l => l.levelbutton), b => Assert.True(b.ChildCount >= 3));
    }

    [Theory]
    [InlineData("splash")]
    [InlineData("profile")]
    [InlineData("LOADING")]
    [InlineData("garage")]
    public void Every_button_does_something_and_says_what_and_no_text_is_small(string scene)
    {
        var s = Load(scene);
        foreach (var o in s.AllObjects())
        {
            if (o.GetComponent<UiButton>() is { } b)
            {
                Assert.True(b.Bindings.Count > 0, $"{scene}: button '{o.name}' does nothing");
                // A label or a picture on the button or anywhere below it will do. An empty text
                // does not count.
                bool says = o.SelfAndDescendants().Any(d => d.GetComponent<UiText>() is { text.Length: > 0 }) || o.SelfAndDescendants().Any(d => d.GetComponent<UiImage>()?.Picture != null);
                Assert.True(says, $"{scene}: button '{o.name}' has neither label nor picture");
            }
            if (o.GetComponent<UiText>() is { } t) Assert.True(t.FontSize >= 18, $"{scene}: '{o.name}' text is {t.FontSize} px");
        }
        foreach (var list in s.FindAll<SnapList>()) Assert.True(list.PanelCount >= 10, $"{scene}: list '{list.gameObject.name}' has {list.PanelCount} panels");
        Assert.Empty(s.Engine.Log.Problems);
    }

    [Fact]
    public void Start_screens_lead_to_the_right_scenes()
    {
        Assert.Equal(ProfileScene.Name, Load("splash").FindAll<Saplash>().Single().scenename);
        var profile = Load("profile");
        var check = profile.FindAll<ProfileCheck>().Single();
        Assert.Equal(MenuScene.Name, check.load.GetComponent<Loading>()!.scenename);
        Assert.False(check.load.activeSelf);
        // The script must sit outside the profile panel: the panel is hidden before the loading
        // panel is shown, and the script has to outlast it.
        Assert.DoesNotContain(check.gameObject, check.profilePanal.SelfAndDescendants());
        Assert.Equal(MenuScene.Name, Load("LOADING").FindAll<Loading>().Single().scenename);
    }
}
