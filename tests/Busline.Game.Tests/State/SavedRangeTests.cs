/*
 * Puts numbers into the store that the game can't use and checks what scripts get back through
 * VehicleIndex, ReadInt and WriteInt. The store is filled before the scene loads, and a Probe
 * script in that scene makes the calls. Bad values are replaced in the answer and logged once,
 * however often they are read. The last test goes through LevelSelection to show that the level
 * buttons follow the same rule.
 */
using Busline.Engine.Scripts;
using Busline.Game.Tests.Frontend;

namespace Busline.Game.Tests.State;

/// <summary>Stored numbers a save should never hold read and write by one rule, each with one warning.</summary>
public class SavedRangeTests
{
    /// <summary>
    /// Adds nothing to Script; it exists because the guarded reads and writes are called on a
    /// script that sits in a scene.
    /// </summary>
    private sealed class Probe : Script { }

    private static (FrontFixture F, Probe P) Rig(Action<FrontFixture>? seed = null)
    {
        var f = new FrontFixture();
        // Seeding comes before Load, so scripts in the scene see the stored number from their
        // first read.
        seed?.Invoke(f);
        Probe p = null!;
        f.Load(s => p = s.Create("probe").AddComponent<Probe>());
        return (f, p);
    }

    private static string[] Warnings(FrontFixture f) =>
        f.Engine.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();

    [Theory]
    [InlineData(999, 5, 0, true)]
    [InlineData(-1, 5, 0, true)]
    [InlineData(5, 5, 0, true)]
    [InlineData(4, 5, 4, false)]
    [InlineData(0, 5, 0, false)]
    public void The_saved_bus_outside_the_list_is_bus_0_with_one_warning(int stored, int buses, int expected, bool warns)
    {
        // Valid indexes run from 0 to buses - 1: with 5 buses, 4 is kept and 5 is already outside.
        var (f, p) = Rig(f => f.Store.SetInt(Keys.currentVehicle, stored));

        // Driving scenes ask every frame: the answer is the same and the log says it once.
        for (int i = 0; i < 3; i++) Assert.Equal(expected, p.VehicleIndex(buses));

        var w = Warnings(f);
        Assert.Equal(warns ? 1 : 0, w.Length);
        if (warns) Assert.Contains($"\"currentVehicle\" = {stored} is outside the {buses} buses", w[0]);
        // Reading does not repair the save: the bad number stays in the store and only the answer
        // is replaced.
        Assert.Equal(stored, f.Store.GetInt(Keys.currentVehicle));
    }

    [Theory]
    [InlineData(Keys.Unlockedlevels, -3, 0)]
    [InlineData(Keys.Unlockedlevelsmod2, -1, 0)]
    [InlineData(Keys.Unlockedlevelsmod3, int.MinValue, 0)]
    [InlineData(Keys.coins, -2147480000, 0)]
    [InlineData(Keys.coins, 42, 42)]
    [InlineData(Keys.Unlockedlevels, 2, 2)]
    public void Counts_below_zero_read_as_zero_with_one_warning(string key, int stored, int expected)
    {
        var (f, p) = Rig(f => f.Store.SetInt(key, stored));

        Assert.Equal(expected, p.ReadInt(key));
        // The second read checks that the warning is not repeated.
        Assert.Equal(expected, p.ReadInt(key));

        var w = Warnings(f);
        Assert.Equal(stored < 0 ? 1 : 0, w.Length);
        if (stored < 0) Assert.Contains($"\"{key}\" = {stored} is below 0", w[0]);
    }

    [Theory]
    // A level reward on a balance near the top wraps in int arithmetic: the balance stays at the top.
    [InlineData(int.MaxValue - 100, 3000, int.MaxValue)]
    [InlineData(int.MaxValue, 3000, int.MaxValue)]
    [InlineData(int.MaxValue - 3000, 3000, int.MaxValue)]
    [InlineData(1000, 3000, 4000)]
    // A price larger than the balance (the garage refuses it, but never below 0 in any case).
    [InlineData(100, -500, 0)]
    [InlineData(500, -500, 0)]
    public void The_coin_balance_saturates_instead_of_wrapping(int balance, int change, int expected)
    {
        var (f, p) = Rig(f => f.Store.SetInt(Keys.coins, balance));

        // The sum wraps before WriteInt sees it: 2147483547 + 3000 arrives as -2147480749 and must
        // be stored as int.MaxValue, while 100 - 500 arrives as -400 and must become 0. Both are
        // negative, so the sign alone can't decide which limit applies.
        p.WriteInt(Keys.coins, unchecked(p.ReadInt(Keys.coins) + change));

        Assert.Equal(expected, f.Store.GetInt(Keys.coins));
        // Landing exactly on a limit is no clamp: int.MaxValue - 3000 plus 3000, or 500 - 500, is
        // stored as it is and logs nothing.
        bool clamped = expected != unchecked(balance + change);
        Assert.Equal(clamped ? 1 : 0, Warnings(f).Length);
    }

    [Fact]
    public void A_negative_unlock_key_opens_level_0_of_that_mode_like_a_fresh_save()
    {
        var f = new FrontFixture();
        f.Engine.RegisterScene("Gameplay", s => s.Create("careerRoot"));
        f.Store.SetInt(Keys.Unlockedlevels, -3);
        var buttons = new List<Busline.Engine.Scenes.GameObject>();
        f.Load(s =>
        {
            for (int j = 0; j < 3; j++)
            {
                var b = s.Button($"b{j}").gameObject;
                // Each button gets three hidden children with these names, one for each state it
                // can show.
                foreach (var marker in new[] { "locked", "open", "done" }) s.Ui(marker, b, false);
                buttons.Add(b);
            }
            s.Create("levels").AddComponent(new LevelSelection
            {
                levelbutton = buttons, mood = s.Ui("modes", active: false), level = s.Ui("panel"), LOAD = s.Ui("loading", active: false),
            });
        });
        f.Run(1);

        // With -3 read as 0, only the first of the three buttons can be pressed.
        Assert.Equal([true, false, false], buttons.Select(b => b.GetComponent<Busline.Engine.Ui.UiButton>()!.interactable));
        Assert.Single(Warnings(f), w => w.Contains("\"Unlockedlevels\" = -3"));
        Assert.Empty(f.Errors);
    }
}
