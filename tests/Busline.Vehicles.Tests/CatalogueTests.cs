/*
 * Checks the bus catalogue at three levels: the figures of the default catalogue, the parser's
 * defaults and refusals, and the model built from each design. The parser tests share one small
 * valid text, Good; the refusal cases each alter one piece of it, so a failure can be tied to that
 * change. The model test builds a bus in a bare engine scene and ticks it to let the door
 * animation play.
 */
using System.Numerics;
using Busline.Content.Buses;
using Busline.Engine;
using Busline.Engine.Scenes;

namespace Busline.Vehicles.Tests;

public class CatalogueTests
{
    [Fact]
    public void The_catalogue_holds_seven_or_more_distinct_buses_with_bus_0_free_and_prices_rising()
    {
        var buses = BusCatalog.Default.Buses;
        Assert.True(buses.Count >= 7);
        Assert.Equal(0, buses[0].Price);
        // Each price must be strictly above the one before, so with bus 0 at zero only that bus is
        // free.
        for (int i = 1; i < buses.Count; i++) Assert.True(buses[i].Price > buses[i - 1].Price, $"bus {i} is not dearer than bus {i - 1}");
        Assert.Equal(buses.Count, buses.Select(b => b.Id).Distinct().Count());
        Assert.Equal(buses.Count, buses.Select(b => b.Body).Distinct().Count());
        Assert.Equal(buses.Count, buses.Select(b => b.Index).Distinct().Count());
        Assert.InRange(buses.Min(b => b.Length), 6.5f, 8f);
        Assert.Contains(buses, b => b.Length == 12f && b.Style == BusStyle.City);
        Assert.Contains(buses, b => b.Style == BusStyle.Articulated && b.Length >= 17);
        Assert.Contains(buses, b => b.Style == BusStyle.DoubleDecker && b.Height > 4);
        Assert.True(buses.Select(b => b.Style).Distinct().Count() >= 7, "every bus has its own look");
    }

    /// <summary>
    /// Bus b leaves out length and wheelbase so that defaults must fill them. The refusal cases
    /// search this text for exact fragments, so rewording an entry here means changing their
    /// InlineData too.
    /// </summary>
    private const string Good = """
        buses:
          - id: a
            name: A
            price: 0
            length: 9
            wheelbase: 5
          - id: b
            name: B
            price: 100
            body: "#112233"
        """;

    [Fact]
    public void A_small_file_parses_and_unset_figures_take_the_city_bus_defaults()
    {
        var c = BusCatalog.Parse(Good);
        Assert.Equal(2, c.Count);
        Assert.Equal(9f, c[0].Length);
        Assert.Equal(1, c[1].Index);
        Assert.Equal(new Busline.Engine.Rendering.Color(0x11, 0x22, 0x33), c[1].BodyColor);
        Assert.Equal(4, c[1].ToTuning().Wheels.Count);
        Assert.Same(c[0], c.Get(99)); // an unknown vehicle number falls back to the free bus
    }

    /// <summary>
    /// Each case gives a fragment of Good, its replacement and a word the message must contain. For
    /// example, a wheelbase of 8.5 on the 9-long bus leaves only 0.5 for both overhangs and is
    /// refused; the added colour line is indented by four spaces to sit among bus b's keys.
    /// </summary>
    [Theory]
    [InlineData("price: 100", "price: -5", "negative price")]
    [InlineData("price: 0\n", "price: 50\n", "bus 0 must be free")]
    [InlineData("body: \"#112233\"", "body: \"red\"", "body colour")]
    [InlineData("wheelbase: 5", "wheelbase: 8.5", "wheelbase")]
    [InlineData("length: 9", "length: 30", "length 30")]
    [InlineData("id: b", "id: a", "used twice")]
    [InlineData("name: B", "name: B\n    colour: blue", "colour")]
    [InlineData("price: 100", "price: lots", "lots")]
    public void Bad_entries_are_refused_with_a_message_naming_them(string from, string to, string expected)
    {
        string yaml = Good.Replace(from, to);
        // Guards the case itself: if the fragment no longer occurs in Good, Replace changes
        // nothing and the failure shows here.
        Assert.NotEqual(Good, yaml);
        var ex = Assert.Throws<InvalidDataException>(() => BusCatalog.Parse(yaml));
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [MemberData(nameof(FeelTests.EveryBus), MemberType = typeof(FeelTests))]
    public void Each_model_has_its_parts_and_the_door_swings_open_and_shut(int index)
    {
        var engine = new GameEngine();
        BusParts? parts = null;
        // The builder lambda runs while the scene loads, so parts is filled only after
        // LoadSceneNow returns.
        engine.RegisterScene("m", s => parts = BusModel.Build(s, s.Create("Bus"), BusCatalog.Default[index], null));
        engine.LoadSceneNow("m");
        var p = parts!;
        var design = BusCatalog.Default[index];
        Assert.NotNull(p.Body.Texture);
        Assert.Equal(design.ToTuning().Wheels.Count, p.Wheels.Count);
        Assert.Equal(p.Wheels.Count, p.WheelSpinners.Count);
        Assert.True(p.LeftIndicators.Count >= 2 && p.RightIndicators.Count >= 2);
        Assert.Equal(2, p.Headlights.Count);
        Assert.Equal(2, p.BrakeLights.Count);
        Assert.True(p.BodyMesh.activeInHierarchy);
        Assert.False(p.Interior.activeInHierarchy);
        Assert.True(p.DriverSeat.position.Z > 0 && p.DriverSeat.position.X < 0, "the driver sits front left");
        Assert.True(p.Interior.ChildCount > 10);
        Assert.Contains("DoorOpen", p.DoorAnimator.Parameters);
        Assert.Contains("DoorClose", p.DoorAnimator.Parameters);

        var shut = p.Door.localRotation;
        p.DoorAnimator.SetBool("DoorOpen", true);
        for (int i = 0; i < 60; i++) engine.Tick();
        // Measured from 0 as a signed angle, so a reading of 275° counts as -85° and passes.
        float open = MathUtil.DeltaAngle(0, p.Door.localEulerAngles.Y);
        Assert.True(open < -80, $"the door opened to {open:0}°");
        // DoorOpen is cleared before DoorClose is set, so the animator never ticks with both on.
        p.DoorAnimator.SetBool("DoorOpen", false);
        p.DoorAnimator.SetBool("DoorClose", true);
        for (int i = 0; i < 60; i++) engine.Tick();
        // A dot product above 0.9999 means the door is within about 1.6° of its starting rotation.
        Assert.True(Quaternion.Dot(shut, p.Door.localRotation) > 0.9999f, "the door did not shut");
    }
}
