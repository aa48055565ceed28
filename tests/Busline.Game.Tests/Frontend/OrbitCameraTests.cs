/*
 * Checks the garage's drag-to-orbit camera by feeding pointer events to a simulated garage and
 * reading the camera pose afterwards. Tests that need a scene get a rig from Ready, queue input
 * with Enqueue and step frames with Run so that it is handled. Expected turns follow one rule:
 * pixels / 10 gives Mouse X, which is multiplied by the 1/60 s frame and by 300, so 1 px turns the
 * camera by half a degree. Angles are compared through DeltaAngle because yaw wraps at 360.
 */
using System.Numerics;
using Busline.Engine.Input;
using Busline.Engine.Ui;

namespace Busline.Game.Tests.Frontend;

public class OrbitCameraTests
{
    /// <summary>A garage whose first camera move is done, so the orbit is on and resting on bus 0.</summary>
    private static GarageRig Ready()
    {
        var rig = new GarageRig();
        rig.F.Run(61);
        // If the first move ever takes longer than these 61 frames, the failure shows up in the
        // setup and not as a puzzling result in a drag check.
        Assert.True(rig.Orbit.enabled);
        return rig;
    }

    [Fact]
    public void Start_area_leaves_out_the_side_sixths_and_the_bottom_one_in_five_and_a_half()
    {
        var r = RotateCamWithTouch.StartArea(1280, 720);
        // The left edge is a whole number: 1280 / 6 is 213.33 and is cut to 213. The other values
        // keep their fractions, with a lower edge of 130.91 and a width of 853.33, so the right
        // edge lies at 1066.33.
        Assert.Equal(213f, r.X);
        Assert.Equal(720 / 5.5f, r.Y);
        Assert.Equal(1280 / 1.5f, r.W);
        Assert.Equal(720f, r.H);
    }

    /// <summary>
    /// Pointer Y counts down from the top while the area counts up from the bottom, so 585 becomes
    /// 720 - 585 = 135, above the 130.91 limit, and 595 becomes 125, below it.
    /// </summary>
    [Theory]
    [InlineData(640, 300, true)]
    [InlineData(640, 5, true)]
    [InlineData(214, 300, true)]
    [InlineData(1066, 300, true)]
    [InlineData(212, 300, false)]   // left sixth
    [InlineData(1068, 300, false)]  // right sixth
    [InlineData(640, 585, true)]    // 135 px above the bottom
    [InlineData(640, 595, false)]   // 125 px above the bottom: inside the bottom 1/5.5
    public void Only_a_press_inside_the_start_area_orbits(float x, float y, bool orbits)
    {
        var rig = Ready();
        var f = rig.F;
        var cam = rig.G.mainCam;
        var before = cam.position;
        f.Enqueue(InputEventKind.Press, x, y);
        f.Run(1);
        // The drag heads away from the middle by 40 px, which is Mouse X 4 and a 20-degree turn,
        // far beyond the 0.01 threshold used below.
        f.Enqueue(InputEventKind.Move, x < 640 ? x - 40 : x + 40, y);
        f.Run(1);
        Assert.Equal(orbits, rig.Orbit.shouldRotate);
        Assert.Equal(orbits, Vector3.Distance(before, cam.position) > 0.01f);
        // Orbiting keeps the distance to the bus and turns about the vertical axis only.
        Assert.Equal(Vector3.Distance(before, Vector3.Zero), Vector3.Distance(cam.position, Vector3.Zero), 3);
        Assert.Equal(before.Y, cam.position.Y, 4);
    }

    [Fact]
    public void A_drag_begun_in_the_centre_keeps_orbiting_outside_it_and_the_turn_follows_the_pointer()
    {
        var rig = Ready();
        var f = rig.F;
        var cam = rig.G.mainCam;
        f.Enqueue(InputEventKind.Press, 640, 300);
        f.Run(1);
        // Read after the press frame, so that the difference holds the turn of the move alone.
        float yaw0 = cam.eulerAngles.Y;
        f.Enqueue(InputEventKind.Move, 100, 650); // far left, near the bottom
        f.Run(1);
        Assert.True(rig.Orbit.shouldRotate);
        // Mouse X = -540 px / 10 = -54; -54 × 1/60 s × 300 = -270 degrees.
        Assert.Equal(90f, MathF.Abs(MathUtilDelta(yaw0, cam.eulerAngles.Y)), 2);
        f.Enqueue(InputEventKind.Move, 110, 650);
        f.Run(1);
        Assert.True(rig.Orbit.shouldRotate);
    }

    /// <summary>
    /// Gives the shortest turn from a to b, so a 270-degree drag shows as 90. Callers take the
    /// absolute value because the direction is not checked.
    /// </summary>
    private static float MathUtilDelta(float a, float b) => Busline.Engine.Scenes.MathUtil.DeltaAngle(a, b);

    private static float Yaw(Quaternion q) => Busline.Engine.Scenes.MathUtil.ToEuler(q).Y;

    [Fact]
    public void A_press_after_the_pointer_was_elsewhere_does_not_turn_the_camera()
    {
        var rig = Ready();
        var f = rig.F;
        var cam = rig.G.mainCam;
        // The click lands right of the start area, at 1100 against 1066.33, and leaves the pointer
        // 460 px from the next press. Were that jump counted as a drag, the camera would turn 230
        // degrees.
        f.Enqueue(InputEventKind.Click, 1100, 650); // a button press somewhere else
        f.Run(5);
        var before = cam.rotation;
        f.Enqueue(InputEventKind.Press, 640, 300);
        f.Run(1);
        Assert.True(rig.Orbit.shouldRotate);
        Assert.Equal(before, cam.rotation);
        f.Enqueue(InputEventKind.Move, 700, 300);
        f.Run(1);
        // 60 px: Mouse X 6, × 1/60 s × 300 = 30 degrees.
        Assert.Equal(30f, MathF.Abs(MathUtilDelta(Yaw(before), Yaw(cam.rotation))), 2);
    }

    [Fact]
    public void Interface_fades_out_on_a_drag_and_back_on_release_and_the_camera_glides_home()
    {
        var rig = Ready();
        var f = rig.F;
        var group = rig.Orbit.canvas!;
        var cam = rig.G.mainCam;
        var rest = rig.Orbit.pos;

        f.Enqueue(InputEventKind.Press, 640, 300);
        f.Run(1);
        f.Enqueue(InputEventKind.Move, 700, 300);
        f.Run(1);
        Assert.True(rig.Orbit.dofade);
        f.Run(30);
        Assert.Equal(0f, group.alpha);

        float away = Vector3.Distance(cam.position, rest);
        Assert.True(away > 1f);
        f.Enqueue(InputEventKind.Release, 700, 300);
        f.Run(1);
        Assert.False(rig.Orbit.shouldRotate);
        Assert.False(rig.Orbit.dofade);
        // Each frame covers 5 × 1/60 of the remaining way.
        Assert.Equal(away * (1 - 5f / 60f), Vector3.Distance(cam.position, rest), 3);
        f.Run(29);
        Assert.Equal(1f, group.alpha);
        // The remaining way shrinks to 11/12 in each frame and so only approaches zero; after 270
        // frames next to nothing is left, hence a tolerance and not equality.
        f.Run(240);
        Assert.True(Vector3.Distance(cam.position, rest) < 0.01f);
    }

    [Fact]
    public void A_press_on_a_button_in_the_start_area_belongs_to_the_button()
    {
        var rig = Ready();
        var f = rig.F;
        // Puts the button in the middle of the 1280 x 720 screen, 200 wide and 80 high, so that
        // the press and the 20 px move both stay on it.
        rig.G.next.gameObject.GetComponent<UiRect>()!.Anchor(UiAnchor.Center, 0, 0, 200, 80);
        f.Enqueue(InputEventKind.Press, 640, 360);
        f.Run(1);
        f.Enqueue(InputEventKind.Move, 660, 360);
        f.Run(1);
        Assert.False(rig.Orbit.shouldRotate);
        Assert.False(rig.Orbit.dofade);
    }

    [Fact]
    public void Switching_the_orbit_off_mid_drag_brings_the_interface_back()
    {
        var rig = Ready();
        var f = rig.F;
        f.Enqueue(InputEventKind.Press, 640, 300);
        f.Run(1);
        f.Enqueue(InputEventKind.Move, 700, 300);
        f.Run(40);
        rig.Panel.SetActive(false); // the player left the garage panel
        Assert.False(rig.Orbit.enabled);
        // Alpha is read before another frame runs, so the restore has to happen in the disabling
        // itself and not in a later fade step.
        Assert.Equal(1f, rig.Orbit.canvas!.alpha);
        f.Run(5);
        Assert.Equal(1f, rig.Orbit.canvas!.alpha);
        rig.Panel.SetActive(true);
        Assert.True(rig.Orbit.enabled);
    }

    [Fact]
    public void Each_reenabling_captures_the_rest_pose_of_the_bus_then_shown()
    {
        var rig = Ready();
        // Stepping back from bus 0 wraps round to index 3. The 60 frames let the camera reach that
        // bus before its rest pose is compared.
        rig.G.prevVehicle(); // bus 3
        rig.F.Run(60);
        Assert.Equal(rig.G.vehicles[3].GetComponent<vehicleProperties>()!.carFocusCamPosition.position, rig.Orbit.pos);
        Assert.Same(rig.G.vehicles[3], rig.Orbit.Target);
    }
}
