/*
 * Builds a tiny scene per test around one component, steps the engine by whole ticks and compares
 * the objects' state with figures worked out by hand. The build callback given to the Scene helper
 * stores the objects in locals of the test, which is why those start as null!. A second is 60
 * ticks, so an expected delay or distance becomes a tick count, and some tests assert on both
 * sides of the deciding tick.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Game.Tests.Career;

public class ActorsTests
{
    /// <summary>
    /// Resets the process-wide state before the engine exists, so that values left by an earlier
    /// test cannot leak into this one, then loads the scene under a throwaway name.
    /// </summary>
    private static (GameEngine E, Scene S) Scene(Action<Scene> build)
    {
        ProcessState.Reset();
        var e = new GameEngine();
        e.RegisterScene("t", build);
        return (e, e.LoadSceneNow("t"));
    }

    [Fact]
    public void Walker_reaches_its_last_waypoint_and_takes_its_start_point_with_it()
    {
        passengerpath walker = null!;
        GameObject start = null!;
        var (e, _) = Scene(s =>
        {
            var w0 = s.Create("w0", null, Vector3.Zero);
            var w1 = s.Create("w1", null, new Vector3(0, 0, 5));
            start = s.Create("shelterGroup");
            walker = s.Create("walker", null, Vector3.Zero).AddComponent(new passengerpath
            {
                walingSpeed = 1, rotationSpeed = 5, Distance = 0.1f, Way = { w0, w1 }, start_point = start,
            });
        });
        e.Tick();
        // The walker already stands on w0, so the first tick goes to choosing the next waypoint:
        // Count becomes 1 and the position has not moved yet.
        Assert.Equal(1, walker.Count);
        Assert.Equal(Vector3.Zero, walker.gameObject.position);
        // 4.9 m at 1 m/s is 294 frames after the first.
        for (int i = 0; i < 293; i++) e.Tick();
        Assert.True(walker.gameObject.activeSelf);
        Assert.True(start.activeSelf);
        // Moving tick 294 brings the walker to 294/60 = 4.9 m. That leaves 0.1 m to w1, which
        // meets Distance, so walker and start point are hidden together.
        e.Tick();
        Assert.False(walker.gameObject.activeSelf);
        Assert.False(start.activeSelf);
        Assert.InRange(walker.gameObject.position.Z, 4.89f, 4.91f);
    }

    [Fact]
    public void Walker_with_no_waypoints_or_an_empty_slot_hides_itself_at_once()
    {
        passengerpath a = null!, b = null!;
        var (e, _) = Scene(s =>
        {
            a = s.Create("a").AddComponent(new passengerpath { start_point = s.Create("sa") });
            b = s.Create("b").AddComponent(new passengerpath { Way = { null }, start_point = s.Create("sb") });
        });
        e.Tick();
        Assert.False(a.gameObject.activeSelf);
        Assert.False(b.gameObject.activeSelf);
        // Without waypoints the walker hides but leaves its start point visible, unlike at the end
        // of a real walk.
        Assert.True(a.start_point.activeSelf);
    }

    /// <summary>
    /// The figure is rounded to one decimal and a zero decimal is dropped: 7.26 gives 7.3, while
    /// 130 stays 130.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "distance:12.5meters")]
    [InlineData(130f, "distance:130meters")]
    [InlineData(7.26f, "distance:7.3meters")]
    [InlineData(0f, "distance:0meters")]
    public void Distance_readout(float metres, string text)
    {
        Destinstion d = null!;
        var (e, _) = Scene(s =>
        {
            var end = s.Create("end", null, new Vector3(0, 0, metres));
            var label = s.Create("label").AddComponent(new UiText());
            d = s.Create("me", null, Vector3.Zero).AddComponent(new Destinstion { endpoint = end, distancetext = label });
        });
        e.Tick();
        Assert.Equal(text, d.distancetext.text);
    }

    [Fact]
    public void Distance_readout_is_rewritten_only_when_its_figure_changes_or_another_text_replaced_it()
    {
        Destinstion d = null!;
        GameObject end = null!;
        var (e, _) = Scene(s =>
        {
            end = s.Create("end", null, new Vector3(0, 0, 40f));
            var label = s.Create("label").AddComponent(new UiText());
            d = s.Create("me", null, Vector3.Zero).AddComponent(new Destinstion { endpoint = end, distancetext = label });
        });
        e.Tick();
        var shown = d.distancetext.text;
        // 40.02 still rounds to 40, so the label must keep the very same string object;
        // Assert.Same would fail on an equal but newly built one.
        end.position = new Vector3(0, 0, 40.02f);
        e.Tick();
        Assert.Same(shown, d.distancetext.text);
        end.position = new Vector3(0, 0, 39.5f);
        e.Tick();
        Assert.Equal("distance:39.5meters", d.distancetext.text);
        // The distance does not change here, so remembering the last figure alone would leave the
        // label blank; its present text has to be compared too.
        d.distancetext.text = "";
        e.Tick();
        Assert.Equal("distance:39.5meters", d.distancetext.text);
    }

    [Fact]
    public void Cabin_replaces_the_body_in_the_frame_the_camera_mode_changes()
    {
        carObj c = null!;
        VehicleController v = null!;
        ChaseCamera cam = null!;
        var (e, _) = Scene(s =>
        {
            var bus = s.Create("bus");
            v = bus.AddComponent(new StubBus());
            v.enabled = false;
            cam = s.Create("cam").AddComponent(new ChaseCamera());
            c = bus.AddComponent(new carObj { carBodyMesh = s.Create("body", bus), interior = s.Create("cabin", bus), PLAYER = bus, chaseCamera = cam });
        });
        e.Tick();
        Assert.True(c.carBodyMesh.activeSelf);
        Assert.False(c.interior.activeSelf);
        Assert.Equal(0.5f, v.MaxEngineVolume);
        cam.Mode = CameraMode.FirstPerson;
        e.Tick();
        Assert.False(c.carBodyMesh.activeSelf);
        Assert.True(c.interior.activeSelf);
        Assert.Equal((0.1f, 0.1f), (v.MaxEngineVolume, v.IdleEngineVolume));
    }

    [Fact]
    public void Phone_call_scene_timeline()
    {
        move m = null!;
        var (e, _) = Scene(s =>
        {
            GameObject Off(string n) { var o = s.Create(n); o.SetActive(false); return o; }
            m = s.Create("call").AddComponent(new move { Mobile = Off("m"), mobil2 = Off("m2"), phone = Off("p"), worker1 = s.Create("w1"), worker2 = Off("w2") });
        });
        // Ticks up to an absolute clock value and does nothing once that is reached, so calls must
        // come in rising order.
        void To(long t) { while (e.Clock.Tick < t) e.Tick(); }
        // The steps fall 0.5, 3.5, 4.5 and 5 seconds after tick 1, at ticks 31, 211, 271 and 301.
        // The first two are also checked one tick earlier, to pin the exact moment.
        To(30); Assert.False(m.Mobile.activeSelf);
        To(31); Assert.True(m.Mobile.activeSelf);
        To(210); Assert.False(m.phone.activeSelf);
        To(211); Assert.True(m.phone.activeSelf);
        To(271); Assert.False(m.worker1.activeSelf); Assert.True(m.worker2.activeSelf); Assert.False(m.mobil2.activeSelf);
        To(301); Assert.True(m.mobil2.activeSelf);
    }

    [Fact]
    public void Target_point_draws_a_player_body_in_over_two_seconds_and_ignores_others()
    {
        GameObject bus = null!, cart = null!, point = null!;
        var (e, _) = Scene(s =>
        {
            point = s.Create("point", null, new Vector3(3, 0, 20));
            point.localRotation = MathUtil.FromEuler(0, 45, 0);
            var vol = s.Create("vol", null, new Vector3(0, 0, 20));
            vol.AddComponent(new BoxCollider { isTrigger = true, Size = new Vector3(6, 4, 6) });
            vol.AddComponent(new TATARGETPOINTRGET { pos = point });
            bus = s.Create("bus", null, new Vector3(0, 0, 20));
            bus.tag = "Player";
            bus.AddComponent(new RigidBody { UseGravity = false, isKinematic = true });
            bus.AddComponent(new BoxCollider());
            // The cart also starts inside the trigger, which reaches 3 m to either side, but it
            // has no Player tag and must stay put.
            cart = s.Create("cart", null, new Vector3(1, 0, 20));
            cart.AddComponent(new RigidBody { UseGravity = false, isKinematic = true });
            cart.AddComponent(new BoxCollider());
        });
        e.Tick();
        // One tick plus 118 makes 119, one short of two seconds; the next tick must land the bus
        // on the point.
        for (int i = 0; i < 118; i++) e.Tick();
        Assert.NotEqual(point.position, bus.position);
        e.Tick();
        Assert.True(Vector3.Distance(point.position, bus.position) < 1e-4f);
        Assert.Equal(45f, bus.localEulerAngles.Y, 2);
        Assert.Equal(new Vector3(1, 0, 20), cart.position);
    }

    [Fact]
    public void Spinner_turns_about_its_own_z_axis()
    {
        zROTATION z = null!;
        // A speed of 0.25 gives 90 degrees in 60 ticks, or 1.5 degrees a tick, so speed counts
        // turns per second.
        var (e, _) = Scene(s => z = s.Create("fan").AddComponent(new zROTATION { speed = 0.25f }));
        for (int i = 0; i < 60; i++) e.Tick();
        Assert.Equal(90f, z.gameObject.localEulerAngles.Z, 1);
    }
}
