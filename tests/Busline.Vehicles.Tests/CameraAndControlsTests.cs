/*
 * Drives the bus scene through queued input events and checks how the chase camera, on-screen
 * controls, HUD and minimap respond. Apart from the stick-shaping theory, which calls
 * DriverSettings directly, the tests each build their own Drive, whose constructor resets the
 * shared driver settings and loads the scene. Passing scripted: false leaves the car's own input
 * source in place, so queued presses can reach it; the minimap test keeps the scripted source and
 * steers through d.Input. Events only act once the engine ticks, so each check follows a Tick, at
 * 60 ticks to the second.
 */
using System.Numerics;
using Busline.Engine.Input;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;

namespace Busline.Vehicles.Tests;

/// <summary>The chase camera, the on-screen controls and the minimap in the proving ground.</summary>
public class CameraAndControlsTests
{
    /// <summary>
    /// Stamps the event with the current tick and only queues it, so a Tick must follow before any
    /// effect can be checked. For Axis events the X of the vector carries the stick value instead
    /// of a screen position.
    /// </summary>
    private static void Ev(Drive d, InputEventKind kind, Vector2 at, string name = "") =>
        d.Engine.Input.Enqueue(new InputEvent(d.Engine.Clock.Tick, kind, name, at.X, at.Y));

    private static (ChaseCamera Chase, GameObject Cam) CameraOf(Drive d)
    {
        var chase = d.Scene.FindAll<ChaseCamera>().Single();
        return (chase, chase.gameObject);
    }

    [Fact]
    public void Third_person_sits_behind_at_distance_and_height_orbits_and_springs_back_after_a_look()
    {
        var d = new Drive(2, scripted: false);
        var (chase, cam) = CameraOf(d);
        d.Tick(30);
        var bus = d.Bus.Root.position;
        // The offset is in world axes, so reading -off.Z as the distance behind works only while
        // the bus still faces +Z, as it does here before any driving.
        var off = cam.position - bus;
        Assert.InRange(-off.Z, chase.Distance - 2, chase.Distance + 1);
        Assert.InRange(off.Y, chase.Height - 1, chase.Height + 1);
        // A dot product of 0.95 between unit vectors allows the view to be about 18° off the bus.
        Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(bus - cam.position)) > 0.95f, "the camera does not look at the bus");

        // Unorbited, the camera sits towards -Z; a quarter turn about the vertical axis carries it
        // to -X, hence the negative X expected below.
        chase.OrbitX = 90;
        d.Tick(120);
        off = cam.position - d.Bus.Root.position;
        Assert.True(off.X < -chase.Distance * 0.8f, $"orbit 90° should put the camera to the bus's side, got {off}");
        chase.OrbitX = 0;
        d.Tick(180);

        // A drag on the open world turns the view; let go and it springs back.
        Ev(d, InputEventKind.Press, new Vector2(640, 300));
        // One 10-pixel move per tick, 200 pixels in all, ending at 840, where the release follows
        // so that letting go adds no movement.
        for (int i = 1; i <= 20; i++) { Ev(d, InputEventKind.Move, new Vector2(640 + i * 10, 300)); d.Tick(); }
        Assert.True(chase.LookX > 30, $"look {chase.LookX:0}");
        Ev(d, InputEventKind.Release, new Vector2(840, 300));
        d.Tick(180);
        Assert.True(MathF.Abs(chase.LookX) < 2, $"look did not spring back: {chase.LookX:0.0}");

        // The right stick looks too.
        Ev(d, InputEventKind.Axis, new Vector2(1, 0), "RX");
        // A single axis event is enough for all five ticks, since the stick keeps its value; the
        // zero event below is what lets the view return.
        d.Tick(5);
        Assert.True(chase.LookX > 100);
        Ev(d, InputEventKind.Axis, new Vector2(0, 0), "RX");
        d.Tick(180);
        Assert.True(MathF.Abs(chase.LookX) < 2);
    }

    [Fact]
    public void C_switches_to_the_cabin_with_the_dashboard_and_back()
    {
        var d = new Drive(2, scripted: false);
        var (chase, cam) = CameraOf(d);
        var hud = d.Scene.FindAll<VehicleHud>().Single();
        d.Tick(10);
        // Down and up fall in separate ticks, and the key is up again before the second press, so
        // that one counts as a new press.
        d.Key("C", true); d.Tick(); d.Key("C", false); d.Tick();
        Assert.Equal(CameraMode.FirstPerson, chase.Mode);
        Assert.True(Vector3.Distance(cam.position, d.Bus.Parts.DriverSeat.position) < 0.01f);
        Assert.True(Vector3.Dot(cam.forward, d.Bus.Root.forward) > 0.95f);
        Assert.False(d.Bus.Parts.BodyMesh.activeInHierarchy);
        Assert.True(d.Bus.Parts.Interior.activeInHierarchy);
        Assert.True(hud.Dashboard!.activeInHierarchy);
        d.Key("C", true); d.Tick(); d.Key("C", false); d.Tick();
        Assert.Equal(CameraMode.ThirdPerson, chase.Mode);
        Assert.True(d.Bus.Parts.BodyMesh.activeInHierarchy);
        Assert.False(d.Bus.Parts.Interior.activeInHierarchy);
        Assert.False(hud.Dashboard!.activeInHierarchy);
    }

    [Fact]
    public void On_screen_pedals_and_buttons_drive_and_the_hud_shows_speed_gear_and_indicators()
    {
        var d = new Drive(2, scripted: false);
        var schemes = d.Scene.FindAll<ControlSchemes>().Single();
        var hud = d.Scene.FindAll<VehicleHud>().Single();
        d.Tick(10);
        Assert.Equal(ControlScheme.TouchButtons, schemes.Current);
        // The press point comes from the laid-out rectangle, not fixed pixels, so the test still
        // hits the button if the layout moves.
        var accel = d.Engine.Ui.RectOf(schemes.AcceleratorButton!.gameObject).Center;
        Ev(d, InputEventKind.Press, accel);
        d.Tick(4 * 60);
        Assert.True(d.Kmh > 10);
        // The HUD shows whole km/h, rounded and not truncated: 23.6 reads as 24. The gear check
        // looks only at the first letter, so text after the D is allowed.
        Assert.Equal(((int)MathF.Round(d.Kmh)).ToString(), hud.SpeedText);
        Assert.StartsWith("D", hud.GearText);
        Ev(d, InputEventKind.Release, accel);
        var right = d.Engine.Ui.RectOf(schemes.RightButton!.gameObject).Center;
        float h0 = MathUtil.Heading(d.Bus.Root.forward);
        Ev(d, InputEventKind.Press, right);
        d.Tick(90);
        // DeltaAngle is signed and copes with the wrap at 360: from 350° to 10° is +20°, a right
        // turn.
        Assert.True(MathUtil.DeltaAngle(h0, MathUtil.Heading(d.Bus.Root.forward)) > 5, "the right button did not steer right");
        Ev(d, InputEventKind.Release, right);
        var brake = d.Engine.Ui.RectOf(schemes.BrakeButton!.gameObject).Center;
        Ev(d, InputEventKind.Press, brake);
        // Braking gets at most 300 ticks, and the lever is clicked only once the bus is almost at
        // rest.
        Assert.True(d.TickUntil(() => d.Kmh < 0.2f, 5 * 60));
        Ev(d, InputEventKind.Release, brake);

        var lever = d.Engine.Ui.RectOf(schemes.GearLever!.gameObject).Center;
        Ev(d, InputEventKind.Click, lever);
        d.Tick(2);
        Assert.True(d.Car.InReverse);
        Assert.Equal("R", hud.GearText);

        d.Car.Indicator = IndicatorState.Left;
        d.Tick(2);
        Assert.True(hud.LeftLit && !hud.RightLit);
        // Lit after 2 ticks and dark after 23, so the lamp must have switched off in between.
        d.Tick(21);
        Assert.False(hud.LeftLit); // blinking
    }

    [Fact]
    public void The_touch_steering_buttons_wind_the_wheel_in_and_let_it_run_back_like_the_keys()
    {
        var d = new Drive(2, scripted: false);
        var schemes = d.Scene.FindAll<ControlSchemes>().Single();
        schemes.Select(ControlScheme.TouchButtons);
        d.Tick(2);
        // The limits are fractions of this bus's own lock at zero speed, so they don't depend on
        // one fixed angle.
        float full = d.Car.LockAt(0);
        Ev(d, InputEventKind.Press, d.Engine.Ui.RectOf(schemes.RightButton!.gameObject).Center);
        d.Tick(15);
        // After a quarter of a second the wheels must have moved, yet be no further than half
        // lock; a button that jumped straight to full lock would fail here.
        Assert.InRange(d.Car.SteerAngle, 1f, full * 0.5f);
        d.Tick(45);
        Assert.True(d.Car.SteerAngle >= full * 0.97f, $"held for a second the wheels reached only {d.Car.SteerAngle:0.0}°");
        Ev(d, InputEventKind.Release, d.Engine.Ui.RectOf(schemes.RightButton!.gameObject).Center);
        d.Tick(60);
        Assert.Equal(0f, d.Car.SteerAngle, 1);
    }

    [Fact]
    public void The_steering_wheel_scheme_turns_with_a_drag_and_springs_back()
    {
        var d = new Drive(2, scripted: false);
        var schemes = d.Scene.FindAll<ControlSchemes>().Single();
        schemes.Select(ControlScheme.SteeringWheel);
        d.Tick(2);
        Assert.True(schemes.WheelObject!.activeInHierarchy);
        Assert.False(schemes.LeftButton!.gameObject.activeInHierarchy);
        var r = d.Engine.Ui.RectOf(schemes.WheelObject);
        var c = r.Center;
        // Half the width would be the very edge, so 0.4 of it keeps the pointer just inside the
        // rim.
        float rad = r.W * 0.4f;
        // Grab the top of the rim and pull it round a quarter turn clockwise.
        Ev(d, InputEventKind.Press, c + new Vector2(0, -rad));
        d.Tick();
        for (int i = 1; i <= 9; i++)
        {
            // Screen Y grows downwards, so (sin, -cos) starts at the top and runs clockwise: at i
            // = 3 the angle is 30° and the point (0.5, -0.87) times rad; at i = 9 it is (rad, 0),
            // where the release happens.
            float a = i * 10 * MathF.PI / 180;
            Ev(d, InputEventKind.Move, c + new Vector2(MathF.Sin(a) * rad, -MathF.Cos(a) * rad));
            d.Tick();
        }
        Assert.InRange(schemes.WheelAngle, 85, 95);
        // A quarter turn of the on-screen wheel gives about a third of full steering.
        Assert.InRange(schemes.Steer, 0.3f, 0.36f);
        d.Tick(10);
        Assert.True(d.Car.SteerAngle > 5, "the wheels did not follow the on-screen wheel");
        var cam = d.Scene.FindAll<ChaseCamera>().Single();
        Assert.Equal(0, cam.LookX, 1); // dragging the wheel is not a look
        Ev(d, InputEventKind.Release, c + new Vector2(rad, 0));
        d.Tick(30);
        // Compared without tolerance: the wheel has to settle on exactly zero, not merely come
        // close.
        Assert.Equal(0, schemes.WheelAngle);
        Assert.Equal(0, schemes.Steer);
    }

    /// <summary>
    /// 0.05 lies inside the dead zone and gives nothing. 0.5 gives 0.43 while -1 still gives -1, so
    /// the travel beyond the dead zone is stretched to keep the full range. With sensitivity 2
    /// these become 0.86 and a value clamped at -1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.5f, 0.43f)]
    [InlineData(-1f, -1f)]
    public void Stick_dead_zone_and_sensitivity_shape_the_steering(float axis, float expected)
    {
        DriverSettings.Reset();
        Assert.Equal(expected, DriverSettings.Shape(axis), 2);
        DriverSettings.SteeringSensitivity = 2;
        Assert.Equal(Math.Clamp(expected * 2, -1, 1), DriverSettings.Shape(axis), 2);
        DriverSettings.DeadZone = float.NaN; // a bad setting falls back to the default
        Assert.Equal(DriverSettings.DefaultDeadZone, DriverSettings.DeadZone);
        // The settings are static, so they are put back for whichever test runs next.
        DriverSettings.Reset();
    }

    [Fact]
    public void Minimap_shows_the_route_ahead_of_the_bus_within_reach()
    {
        var d = new Drive(2);
        var map = d.Scene.FindAll<Minimap>().Single();
        d.Tick(2);
        Assert.Same(d.Bus.Root, map.Target);
        Assert.True(map.Route.Count > 5);
        Assert.True(Vector3.Distance(map.Route[0], d.Position) < 1f);
        Assert.True(map.Route[1].Z >= d.Position.Z - 1, "the route starts ahead, not behind");
        float length = 0;
        for (int i = 1; i < map.Route.Count; i++) length += Vector3.Distance(map.Route[i - 1], map.Route[i]);
        // Summing the segments gives the length along the road, which must cover 2.5 radii; up to
        // 25 more is accepted, as the last point need not fall exactly on the limit.
        Assert.InRange(length, map.Radius * 2.5f, map.Radius * 2.5f + 25);
        d.Input = new DriverInput { Throttle = 1 };
        d.Tick(10 * 60);
        // After ten seconds at full throttle the first point must still be at the bus, so the
        // route is renewed as it drives.
        Assert.True(Vector3.Distance(map.Route[0], d.Position) < 1f);
        Assert.True(map.Route[1].Z > 60, "the route moved on with the bus");
    }
}
