/*
 * Checks the garage component against a small scene: first start, restoring saved paint, browsing
 * with the camera move, buying, and painting. GarageRig builds that scene on a FrontFixture and
 * exposes the garage, the orbit control and the bus bodies. A test seeds the store through the
 * rig's callback, runs ticks so the components start, calls the garage's methods directly, and
 * then compares store keys, texture names and widget states. The shown bus and the chosen country
 * are static members of the garage, so they belong to the process and not to one rig.
 */
using System.Numerics;
using Busline.Engine.Input;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;

namespace Busline.Game.Tests.Frontend;

/// <summary>A garage of four buses 10 m apart, prices 0, 800, 2000, 5000; three schemes per country.</summary>
public sealed class GarageRig
{
    /// <summary>
    /// Prices by bus index; the length also decides how many buses the rig builds.
    /// </summary>
    public static readonly int[] Prices = { 0, 800, 2000, 5000 };
    public FrontFixture F { get; }
    public garage G { get; private set; } = null!;
    public RotateCamWithTouch Orbit { get; private set; } = null!;
    public GameObject Panel { get; private set; } = null!;
    public List<MeshRenderer> Bodies { get; } = new();
    /// <summary>
    /// Shared by all the buses at the start, so a body that still reports "factory" has not been
    /// repainted.
    /// </summary>
    public Picture Factory { get; } = new("factory", 1, 1);

    /// <summary>
    /// The callback runs after the fixture has reset process state and before the scene loads, so
    /// the store keys and statics it sets are in place when the components start.
    /// </summary>
    public GarageRig(Action<FrontFixture>? before = null, bool panelActive = true, int schemes = 3)
    {
        F = new FrontFixture();
        before?.Invoke(F);
        F.Load(s =>
        {
            var cam = s.Create("garageCam");
            cam.AddComponent<Camera>();
            var buses = new List<GameObject>();
            for (int i = 0; i < Prices.Length; i++)
            {
                var bus = s.Create($"bus{i}", null, new Vector3(i * 10, 0, 0));
                var body = bus.AddComponent(new MeshRenderer { Texture = Factory });
                Bodies.Add(body);
                // The offset is relative to the bus: the focus of bus 1, which stands at x = 10,
                // ends up at (10, 2, -8).
                var focus = s.Create("focus", bus, new Vector3(0, 2, -8));
                // Each bus gets a different angle, 0.1 radians times its index, so a camera that
                // moved without turning would be noticed.
                focus.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * i);
                // The name records bus, country and scheme, so "b1-turky-2" is scheme 2 of bus 1's
                // own turky set. The expected strings in the tests depend on this format.
                List<Picture> Set(string c) => Enumerable.Range(0, schemes).Select(k => new Picture($"b{i}-{c}-{k}", 1, 1)).ToList();
                bus.AddComponent(new vehicleProperties
                {
                    carFocusCamPosition = focus, Price = Prices[i], busMat = body,
                    pakistaniTexture = Set("pak"), indianTexture = Set("india"), brazeiliTexture = Set("brazeil"),
                    turkishTexture = Set("turky"), indonasianTexture = Set("indonasia"),
                });
                buses.Add(bus);
            }
            var canvas = s.Ui("garageUi");
            var group = canvas.AddComponent<UiGroup>();
            Panel = s.Ui("garagePanel", canvas, panelActive);
            Orbit = cam.AddComponent(new RotateCamWithTouch { canvas = group, TranslateSpeed = 300 });
            // Starts disabled, so a test that finds it enabled knows the garage switched it on.
            Orbit.enabled = false;
            G = Panel.AddComponent(new garage
            {
                vehicles = buses, mainCam = cam, cameraRot = Orbit,
                warninng = s.Ui("warning", Panel, false),
                next = s.Button("next", Panel), pervious = s.Button("prev", Panel),
                selectBtn = s.Ui("select", Panel), lockImg = s.Ui("lock", Panel, false), unlockBtn = s.Ui("buy", Panel, false),
                vehicleprice = s.Ui("price", Panel).AddComponent(new UiText { text = "purchased" }),
                TOTALBALNCE = s.Ui("balance", Panel).AddComponent<UiText>(),
            });
            // The two components refer to each other, so this link can be made only once the
            // garage exists.
            Orbit.managerarage = G;
        });
    }

    public string Paint(int bus) => Bodies[bus].Texture!.Name;
    /// <summary>
    /// Digits stand for lock, buy and select in that order: "1,1,0" is a locked bus and "0,0,1" an
    /// owned one.
    /// </summary>
    public string Shown => string.Join(",", new[] { G.lockImg, G.unlockBtn, G.selectBtn }.Select(o => o.activeSelf ? "1" : "0"));
}

public class GarageTests
{
    /// <summary>
    /// The flag key is absent, which makes this a first start: the 9000 coins are replaced by 500,
    /// not added to.
    /// </summary>
    [Fact]
    public void First_start_grants_500_even_over_earned_coins_paints_every_bus_and_sets_permission()
    {
        var rig = new GarageRig(f => { f.Store.SetInt(Keys.coins, 9000); garage.currentCountryName = "india"; });
        var f = rig.F;
        f.Run(1);
        Assert.Equal(500, f.Store.GetInt(Keys.coins));
        Assert.Equal(1, f.Store.GetInt(Keys.oneTIme));
        Assert.Equal(2, f.Store.GetInt(Keys.permission));
        Assert.Equal("500", rig.G.TOTALBALNCE.text);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("india", f.Store.GetString(Keys.VehicleCountry(i)));
            // The first pass saves the country but no scheme; a later visit takes the missing
            // scheme as 0.
            Assert.False(f.Store.HasKey(Keys.VehicleTexture(i)));
            Assert.Equal($"b{i}-india-0", rig.Paint(i));
        }
        // Compares the whole list of Info entries in order, so one extra note logged during
        // start-up fails this test.
        Assert.Equal(new[] { "At start", "0_vehicleCurrentCountry", "1_vehicleCurrentCountry", "2_vehicleCurrentCountry", "3_vehicleCurrentCountry", "pref 2" }, f.Notes);
    }

    [Fact]
    public void Later_start_leaves_coins_and_permission_and_restores_each_saved_paint()
    {
        var rig = new GarageRig(f =>
        {
            // With the one-time flag already 1, the grant is skipped and the seeded 1234 coins
            // must survive.
            f.Store.SetInt(Keys.oneTIme, 1); f.Store.SetInt(Keys.coins, 1234); f.Store.SetInt(Keys.permission, 2);
            f.Store.SetInt(Keys.currentVehicle, 2);
            // Bus 0 has a country but no scheme key, which must restore as scheme 0.
            f.Store.SetString(Keys.VehicleCountry(0), "pak");
            f.Store.SetString(Keys.VehicleCountry(1), "turky"); f.Store.SetInt(Keys.VehicleTexture(1), 2);
            f.Store.SetString(Keys.VehicleCountry(2), "brazeil"); f.Store.SetInt(Keys.VehicleTexture(2), 1);
            f.Store.SetString(Keys.VehicleCountry(3), "indonasia"); f.Store.SetInt(Keys.VehicleTexture(3), 0);
        });
        rig.F.Run(1);
        Assert.Equal(1234, rig.F.Store.GetInt(Keys.coins));
        Assert.Equal("1234", rig.G.TOTALBALNCE.text);
        Assert.Equal(2, garage.vehicleNo);
        Assert.Equal(new[] { "b0-pak-0", "b1-turky-2", "b2-brazeil-1", "b3-indonasia-0" }, Enumerable.Range(0, 4).Select(rig.Paint));
        Assert.DoesNotContain(rig.F.Notes, n => n.StartsWith("pref"));
    }

    [Fact]
    public void First_start_with_no_country_chosen_saves_the_unset_name_and_keeps_the_factory_paint()
    {
        var rig = new GarageRig();
        rig.F.Run(1);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("", rig.F.Store.GetString(Keys.VehicleCountry(i)));
            Assert.Equal("factory", rig.Paint(i));
        }
        // One warning for each of the four buses: a missing country is reported but is not an
        // error.
        Assert.Equal(4, rig.F.Warnings.Count(w => w.StartsWith("First paint of bus")));
        Assert.Empty(rig.F.Errors);
    }

    [Fact]
    public void First_start_with_an_empty_paint_set_logs_and_goes_on_with_the_next_bus()
    {
        var rig = new GarageRig(f => garage.currentCountryName = "pak");
        // Clearing the set after the load is still early enough, because the first paint happens
        // in the first tick and not while the scene is built.
        rig.G.vehicles[1].GetComponent<vehicleProperties>()!.pakistaniTexture.Clear();
        rig.F.Run(1);
        Assert.Equal(new[] { "b0-pak-0", "factory", "b2-pak-0", "b3-pak-0" }, Enumerable.Range(0, 4).Select(rig.Paint));
        // The country is saved even for the bus whose paint failed.
        Assert.Equal("pak", rig.F.Store.GetString(Keys.VehicleCountry(1)));
        Assert.Single(rig.F.Warnings, w => w.StartsWith("First paint of bus 1"));
    }

    /// <summary>
    /// Three schemes make 0 to 2 the valid indices, so 3 and -1 lie just outside each end and 2 is
    /// the last good one. "Pak" fails because country names are matched with case.
    /// </summary>
    [Theory]
    // A bad saved paint affects only its own bus; the others are still restored.
    [InlineData("", 0, "b0-pak-1,factory,b2-india-2,b3-turky-0")]
    [InlineData("Pak", 0, "b0-pak-1,factory,b2-india-2,b3-turky-0")]
    [InlineData("brazeil", 3, "b0-pak-1,factory,b2-india-2,b3-turky-0")]
    [InlineData("brazeil", -1, "b0-pak-1,factory,b2-india-2,b3-turky-0")]
    [InlineData("brazeil", 2, "b0-pak-1,b1-brazeil-2,b2-india-2,b3-turky-0")]
    public void Restore_pass_failure_rules(string country1, int texture1, string expected)
    {
        var rig = new GarageRig(f =>
        {
            f.Store.SetInt(Keys.oneTIme, 1);
            f.Store.SetString(Keys.VehicleCountry(0), "pak"); f.Store.SetInt(Keys.VehicleTexture(0), 1);
            f.Store.SetString(Keys.VehicleCountry(1), country1); f.Store.SetInt(Keys.VehicleTexture(1), texture1);
            f.Store.SetString(Keys.VehicleCountry(2), "india"); f.Store.SetInt(Keys.VehicleTexture(2), 2);
            // Bus 3 has no scheme key on purpose and is expected to come back as scheme 0.
            f.Store.SetString(Keys.VehicleCountry(3), "turky");
        });
        rig.F.Run(1);
        Assert.Equal(expected, string.Join(",", Enumerable.Range(0, 4).Select(rig.Paint)));
        // The expected string also decides the warning count: one when bus 1 keeps its factory
        // paint, none when it is restored.
        Assert.Equal(expected.Contains("factory") ? 1 : 0, rig.F.Warnings.Count(w => w.StartsWith("Restoring the paint of bus 1")));
        Assert.Empty(rig.F.Errors);
    }

    /// <summary>
    /// Index 9 is past the four buses. Only the shown bus falls back to 0; the saved value stays 9.
    /// </summary>
    [Fact]
    public void A_saved_bus_beyond_the_list_shows_bus_0_and_leaves_the_key()
    {
        var rig = new GarageRig(f => f.Store.SetInt(Keys.currentVehicle, 9));
        rig.F.Run(1);
        Assert.Equal(0, garage.vehicleNo);
        Assert.Equal(9, rig.F.Store.GetInt(Keys.currentVehicle));
        Assert.Empty(rig.F.Errors);
    }

    [Fact]
    public void Camera_move_takes_1_second_with_browse_and_orbit_off_until_it_completes()
    {
        // The move lasts 60 ticks, one second. After Run(59) ticks 0 to 58 are done, so the move
        // is still on; the next tick, number 59, completes it.
        var rig = new GarageRig();
        var f = rig.F;
        f.Run(59); // the start-up move begins in tick 0 and ends in tick 59
        Assert.True(rig.G.isSlerp);
        Assert.False(rig.Orbit.enabled);
        f.Run(1);
        Assert.False(rig.G.isSlerp);
        Assert.True(rig.Orbit.enabled);

        rig.G.nextVehicle();
        Assert.False(rig.G.next.interactable);
        Assert.False(rig.G.pervious.interactable);
        Assert.False(rig.Orbit.enabled);
        Assert.Same(rig.G.vehicles[1], rig.Orbit.Target);
        f.Run(59);
        Assert.False(rig.G.next.interactable);
        // The rotation already equals the target one tick before the move ends, while the buttons
        // wait for the last tick.
        Assert.Equal(rig.G.vehicles[1].GetComponent<vehicleProperties>()!.carFocusCamPosition.rotation, rig.G.mainCam.rotation);
        f.Run(1);
        Assert.True(rig.G.next.interactable);
        Assert.True(rig.G.pervious.interactable);
        Assert.True(rig.Orbit.enabled);
        // The camera position is allowed a small rounding error, but the orbit control must have
        // received the exact focus position.
        Assert.True(Vector3.Distance(new Vector3(10, 2, -8), rig.G.mainCam.position) < 1e-4f);
        Assert.Equal(new Vector3(10, 2, -8), rig.Orbit.pos);
    }

    [Fact]
    public void A_disabled_next_button_ignores_a_quick_second_click()
    {
        var rig = new GarageRig();
        // Covers the 60-tick start-up move with one tick to spare, so browsing begins with the
        // buttons enabled.
        rig.F.Run(61);
        rig.G.nextVehicle();
        // Tried at once and again halfway through the move; both clicks must report false and
        // leave bus 1 shown.
        Assert.False(rig.G.next.Click());
        rig.F.Run(30);
        Assert.False(rig.G.next.Click());
        Assert.Equal(1, garage.vehicleNo);
    }

    /// <summary>
    /// The first two rows cross the ends of the list, 3 to 0 and 0 to 3; the other two are plain
    /// steps inside it.
    /// </summary>
    [Theory]
    [InlineData(3, true, 0)]
    [InlineData(0, false, 3)]
    [InlineData(1, true, 2)]
    [InlineData(2, false, 1)]
    public void Browsing_wraps_around_both_ends(int from, bool forward, int to)
    {
        var rig = new GarageRig(f => f.Store.SetInt(Keys.currentVehicle, from));
        rig.F.Run(61);
        if (forward) rig.G.nextVehicle(); else rig.G.prevVehicle();
        Assert.Equal(to, garage.vehicleNo);
        // Browsing changes only the static index; the saved bus waits for selectVehicle.
        Assert.Equal(from, rig.F.Store.GetInt(Keys.currentVehicle));
    }

    [Fact]
    public void Lock_display_bus_0_owned_without_a_key_and_locked_bus_shows_its_price()
    {
        // Starting on bus 3 makes the first step wrap to bus 0, which must count as owned although
        // no lock key was seeded for it.
        var rig = new GarageRig(f => f.Store.SetInt(Keys.currentVehicle, 3));
        rig.F.Run(61);
        rig.G.nextVehicle(); // bus 0
        Assert.Equal("purchased", rig.G.vehicleprice.text);
        Assert.Equal("0,0,1", rig.Shown);
        rig.F.Run(61);
        rig.G.nextVehicle(); // bus 1
        Assert.Equal("800", rig.G.vehicleprice.text);
        Assert.Equal("1,1,0", rig.Shown);
    }

    /// <summary>
    /// Bus 1 costs 800: 800 coins leave 0, 799 are refused and stay 799, and 5000 leave 4200.
    /// </summary>
    [Theory]
    [InlineData(800, true, 0)]
    [InlineData(799, false, 799)]
    [InlineData(5000, true, 4200)]
    public void Buying_at_exactly_the_price_succeeds_one_coin_short_warns_for_2_seconds(int coins, bool bought, int left)
    {
        var rig = new GarageRig(f => f.Store.SetInt(Keys.oneTIme, 1));
        var f = rig.F;
        f.Run(61);
        // Set after start-up, so the purchase has to read the balance from the store at that
        // moment and not use one remembered from the start.
        f.Store.SetInt(Keys.coins, coins);
        rig.G.nextVehicle(); // bus 1, 800
        long t = f.Tick;
        rig.G.buyVehicle();
        Assert.Equal(left, f.Store.GetInt(Keys.coins));
        // Buying does not select: the saved bus is still 0 after either outcome.
        Assert.Equal(0, f.Store.GetInt(Keys.currentVehicle));
        f.Run(1);
        Assert.Equal(left.ToString(), rig.G.TOTALBALNCE.text);
        if (bought)
        {
            Assert.Equal(1, f.Store.GetInt(Keys.VehicleLock(1)));
            Assert.Equal("purchased", rig.G.vehicleprice.text);
            Assert.Equal("0,0,1", rig.Shown);
            Assert.False(rig.G.warninng.activeSelf);
        }
        else
        {
            Assert.False(f.Store.HasKey(Keys.VehicleLock(1)));
            Assert.Equal("1,1,0", rig.Shown);
            Assert.True(rig.G.warninng.activeSelf);
            // Ticks t to t + 119 have run by now, which is 120 ticks or two seconds, and the
            // warning is still up. Tick t + 120 takes it down.
            f.RunUntil(t + 120);
            Assert.True(rig.G.warninng.activeSelf);
            f.Run(1);
            Assert.False(rig.G.warninng.activeSelf);
        }
    }

    [Fact]
    public void An_owned_bus_is_never_charged_again_and_select_saves_the_shown_bus()
    {
        // 3000 coins would cover bus 2's price of 2000, so only the lock key set to 1 can be what
        // prevents the charge.
        var rig = new GarageRig(f => { f.Store.SetInt(Keys.oneTIme, 1); f.Store.SetInt(Keys.coins, 3000); f.Store.SetInt(Keys.VehicleLock(2), 1); });
        rig.F.Run(61);
        rig.G.nextVehicle(); rig.F.Run(61); rig.G.nextVehicle(); // bus 2
        rig.G.buyVehicle();
        Assert.Equal(3000, rig.F.Store.GetInt(Keys.coins));
        rig.G.selectVehicle();
        Assert.Equal(2, rig.F.Store.GetInt(Keys.currentVehicle));
    }

    [Fact]
    public void Leaving_the_garage_mid_warning_does_not_leave_the_warning_up()
    {
        var rig = new GarageRig(f => f.Store.SetInt(Keys.oneTIme, 1));
        rig.F.Run(61);
        rig.G.nextVehicle();
        rig.G.buyVehicle(); // no coins
        // Thirty ticks is well inside the two-second warning, so it is closing and reopening the
        // panel that must clear it, not the timer.
        rig.F.Run(30);
        rig.Panel.SetActive(false);
        rig.Panel.SetActive(true);
        Assert.False(rig.G.warninng.activeSelf);
    }

    [Fact]
    public void Painting_country_then_scheme_then_apply_saves_and_the_next_visit_restores_it()
    {
        var rig = new GarageRig(f => garage.currentCountryName = "pak");
        rig.F.Run(61);
        rig.G.setTextures(2); // the flag's country, on the shown bus (not the last bus the first pass painted)
        Assert.Equal("b0-pak-2", rig.Paint(0));
        // Chooses the country's set; the setTextures call that follows puts one of its schemes on
        // the bus.
        rig.G.garageTextures("turky");
        rig.G.setTextures(1);
        Assert.Equal("b0-turky-1", rig.Paint(0));
        rig.G.setCurrentTexturesCountryNumber();
        Assert.Equal("turky", rig.F.Store.GetString(Keys.VehicleCountry(0)));
        Assert.Equal(1, rig.F.Store.GetInt(Keys.VehicleTexture(0)));
        // The balance is still the 500 granted at first start, so painting is free.
        Assert.Equal(0, rig.F.Store.GetInt(Keys.coins) - 500);

        var store = rig.F.Store;
        // A new rig has its own empty store, so the saved values are copied across by type; a
        // value that is neither int nor string would fail the cast. The one-time flag is copied
        // too, which makes this a later start.
        var again = new GarageRig(f => { foreach (var (k, v) in store.Snapshot()) { if (v is int i) f.Store.SetInt(k, i); else f.Store.SetString(k, (string)v); } });
        again.F.Run(1);
        Assert.Equal(new[] { "b0-turky-1", "b1-pak-0", "b2-pak-0", "b3-pak-0" }, Enumerable.Range(0, 4).Select(again.Paint));
    }

    [Fact]
    public void Unknown_country_keeps_the_set_in_use_and_a_scheme_outside_it_paints_nothing()
    {
        var rig = new GarageRig();
        rig.F.Run(61);
        rig.G.setTextures(0); // no set yet
        Assert.Equal(0, rig.G.textureNum);
        Assert.Equal("factory", rig.Paint(0));
        rig.G.garageTextures("india");
        // Differs only in case, so it matches no set: the static name changes, yet the india set
        // stays in use, as the next paint shows.
        rig.G.garageTextures("INDIA");
        Assert.Equal("INDIA", garage.currentCountryName);
        rig.G.setTextures(2);
        Assert.Equal("b0-india-2", rig.Paint(0));
        rig.G.setTextures(7);
        // The scheme number is remembered even when it is out of range and nothing was painted.
        Assert.Equal(7, rig.G.textureNum);
        Assert.Equal("b0-india-2", rig.Paint(0));
        Assert.Empty(rig.F.Errors);
    }

    /// <summary>
    /// Covers both halves of the saved pair: a known country with scheme 7, then an unknown country
    /// with scheme 1. In the second case the name is refused although the scheme number is within
    /// the set still in use.
    /// </summary>
    [Fact]
    public void Apply_refuses_a_pair_the_next_visit_could_not_show()
    {
        var rig = new GarageRig();
        rig.F.Run(61);
        rig.G.garageTextures("india");
        rig.G.setTextures(7);
        rig.G.setCurrentTexturesCountryNumber();
        Assert.False(rig.F.Store.HasKey(Keys.VehicleTexture(0)));
        rig.G.garageTextures("nowhere");
        rig.G.setTextures(1);
        rig.G.setCurrentTexturesCountryNumber();
        Assert.False(rig.F.Store.HasKey(Keys.VehicleTexture(0)));
        Assert.Equal(2, rig.F.Warnings.Count(w => w.StartsWith("Paint not saved")));
    }

    [Fact]
    public void After_browsing_the_scheme_buttons_paint_the_shown_bus_from_its_own_set()
    {
        var rig = new GarageRig();
        rig.F.Run(61);
        // Chosen while bus 0 is shown. After browsing, the same country must resolve to bus 1's
        // own pictures, and bus 0 must stay untouched.
        rig.G.garageTextures("brazeil");
        rig.G.nextVehicle();
        rig.G.setTextures(1);
        Assert.Equal("b1-brazeil-1", rig.Paint(1));
        Assert.Equal("factory", rig.Paint(0));
    }
}
