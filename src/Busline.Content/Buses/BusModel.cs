/*
 * Builds a bus from boxes and cylinders, sized by its BusDesign, and returns the parts that other
 * code moves, lights or hides. Build hangs the body, door, wheels and cabin below the given parent
 * and collects the wheel, lamp and door handles in a BusParts. Its local space has the road at y =
 * 0, the front at +Z and the right side at +X. Nearly every measure follows from a few heights and
 * lengths worked out at the top of Build, so a change there moves many parts at once. Part is the
 * helper that makes one shape, and DefaultLivery draws the paint used when no livery is given.
 */
using System.Numerics;
using Busline.Content.Art;
using Busline.Engine.Animation;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Content.Buses;

/// <summary>The parts of a built bus model that scripts and the vehicle controller reach for.</summary>
public sealed class BusParts
{
    /// <summary>
    /// The parent object passed to Build, not a new one; BusFactory adds the rigid body, collider
    /// and controller to it.
    /// </summary>
    public required GameObject Root { get; init; }
    /// <summary>Everything seen from outside (hidden in the cabin view).</summary>
    public required GameObject BodyMesh { get; init; }
    /// <summary>The painted body: the garage sets its "_MainTex" to a paint scheme.</summary>
    public required MeshRenderer Body { get; init; }
    /// <summary>The cabin: seats, dashboard, inner walls (shown in the cabin view).</summary>
    public required GameObject Interior { get; init; }
    /// <summary>The front door's hinge; its Animator offers "DoorOpen" and "DoorClose".</summary>
    public required GameObject Door { get; init; }
    public required Animator DoorAnimator { get; init; }
    /// <summary>Wheel pivots (steer and suspension), in the order of the tuning's wheels.</summary>
    public required IReadOnlyList<GameObject> Wheels { get; init; }
    /// <summary>The spinning part below each pivot.</summary>
    public required IReadOnlyList<GameObject> WheelSpinners { get; init; }
    /// <summary>
    /// Three lamps a side, in the order front, rear, side; the headlight and brake lists hold one
    /// lamp for each side, left first.
    /// </summary>
    public required IReadOnlyList<MeshRenderer> LeftIndicators { get; init; }
    public required IReadOnlyList<MeshRenderer> RightIndicators { get; init; }
    public required IReadOnlyList<MeshRenderer> Headlights { get; init; }
    public required IReadOnlyList<MeshRenderer> BrakeLights { get; init; }
    /// <summary>The driver's eye point for the cabin camera.</summary>
    public required GameObject DriverSeat { get; init; }
    public required GameObject SteeringWheel { get; init; }
}

/// <summary>Builds the low-poly look of a bus from its catalogue entry.</summary>
public static class BusModel
{
    private static readonly Color Glass = new(64, 92, 118);
    private static readonly Color Rubber = new(28, 28, 30);
    private static readonly Color Steel = new(170, 176, 184);
    private static readonly Color Trim = new(52, 56, 62);
    /// <summary>
    /// The colours the lamps are built with. The renderers go out through the BusParts lists, so
    /// code that lights them works on those and not on these constants.
    /// </summary>
    private static readonly Color LampAmberOff = new(120, 78, 20);
    private static readonly Color LampRedOff = new(110, 20, 20);
    private static readonly Color LampWhiteOff = new(200, 200, 190);

    /// <summary>
    /// Makes a new set of objects on each call. A null livery means the factory paint. The design
    /// should have passed validation, since the sizes below are differences between its measures
    /// and could otherwise turn zero or negative.
    /// </summary>
    public static BusParts Build(Scene scene, GameObject parent, BusDesign design, Picture? livery)
    {
        float L = design.Length, W = design.Width, H = design.Height, y0 = design.FloorHeight;
        float front = L / 2, rear = -L / 2;
        bool decker = design.Style == BusStyle.DoubleDecker;
        bool bonnet = design.Style is BusStyle.Minibus or BusStyle.School;
        // Space kept free in front of the cabin. The body box is shortened by it and shifted back
        // by half of it, so its rear stays put: an 8 m minibus has a 7 m body centred at -0.5,
        // reaching from -4 to 3, with the bonnet filling 3 to 4.
        float bonnetLen = design.Style == BusStyle.School ? 1.6f : bonnet ? 1.0f : 0f;
        // The sill is the lower edge of the windows and roofBase their upper edge; pillars, glass,
        // door and cabin all take their heights from the two. A city bus 3.2 high with its floor
        // at 0.32 has them at 1.27 and 2.88.
        float sill = design.Style == BusStyle.Coach ? 1.55f : y0 + 0.95f;
        float roofBase = H - (design.Style == BusStyle.Coach ? 0.3f : 0.32f);

        var bodyMesh = scene.Create("BodyMesh", parent);
        var body = Part(scene, bodyMesh, "Body", Shape.Box, new Vector3(0, (y0 + sill) / 2, -bonnetLen / 2), new Vector3(W, sill - y0, L - bonnetLen), Color.White);
        body.Texture = livery ?? DefaultLivery(design);

        // Window band, roof and pillars; a double-decker has two bands with a painted belt between.
        float cabinFront = front - bonnetLen;
        if (decker)
        {
            // Fixed heights of the belt between the decks. The upper windows fill the space from
            // 2.45 to roofBase, so a double-decker has to be taller than 2.77 for them to have any
            // height.
            float midLow = 2.05f, midHigh = 2.45f;
            // Glass is slightly narrower than the body, while pillars and stripes are slightly
            // wider. These small steps keep faces from lying in the same plane, where they would
            // flicker against each other; keep them when changing a width.
            Part(scene, bodyMesh, "WindowsLower", Shape.Box, new Vector3(0, (sill + midLow) / 2, 0), new Vector3(W - 0.04f, midLow - sill, L - 0.02f), Glass);
            Part(scene, bodyMesh, "Belt", Shape.Box, new Vector3(0, (midLow + midHigh) / 2, 0), new Vector3(W, midHigh - midLow, L), design.BodyColor);
            Part(scene, bodyMesh, "WindowsUpper", Shape.Box, new Vector3(0, (midHigh + roofBase) / 2, 0), new Vector3(W - 0.04f, roofBase - midHigh, L - 0.02f), Glass);
            Part(scene, bodyMesh, "BeltStripe", Shape.Box, new Vector3(0, midLow + 0.08f, 0), new Vector3(W + 0.02f, 0.1f, L + 0.02f), design.StripeColor);
        }
        else
        {
            Part(scene, bodyMesh, "Windows", Shape.Box, new Vector3(0, (sill + roofBase) / 2, -bonnetLen / 2), new Vector3(W - 0.04f, roofBase - sill, L - bonnetLen - 0.02f), Glass);
        }
        Part(scene, bodyMesh, "Roof", Shape.Box, new Vector3(0, (roofBase + H) / 2, -bonnetLen / 2), new Vector3(W, H - roofBase, L - bonnetLen), design.RoofColor);
        // The unit rests on the roof, as its centre is half its height above H. Its length is 0.3
        // of the bus but at most 3.2: a 12 m bus would get 3.6 and is held to 3.2.
        if (design.Style is BusStyle.City or BusStyle.Electric or BusStyle.Articulated or BusStyle.Shuttle)
            Part(scene, bodyMesh, design.Style == BusStyle.Electric ? "BatteryPack" : "RoofUnit", Shape.Box, new Vector3(0, H + 0.14f, -L * 0.15f), new Vector3(W * 0.7f, 0.28f, Math.Min(3.2f, L * 0.3f)), design.Style == BusStyle.Electric ? design.StripeColor : Steel);

        // Pillars: one box spanning the width shows on both sides.
        float pitch = design.Style == BusStyle.Coach ? 1.9f : 1.55f;
        // The cast rounds down to whole pitches. A 12 m city bus gives 9.8 / 1.55 = 6.3, so i runs
        // from 0 to 6 and seven pillars stand from z = 4.4 back to -4.9. The 2.2 covers the 1.6
        // left at the front and at least 0.6 at the rear.
        int nPillars = (int)((L - bonnetLen - 2.2f) / pitch);
        for (int i = 0; i <= nPillars; i++)
        {
            float z = cabinFront - 1.6f - i * pitch;
            if (z < rear + 0.4f) break;
            Part(scene, bodyMesh, "Pillar" + i, Shape.Box, new Vector3(0, (sill + roofBase) / 2, z), new Vector3(W + 0.01f, roofBase - sill, 0.12f), design.BodyColor);
        }
        // Rear corners frame the back window; the engine grille sits below it.
        foreach (int s in new[] { -1, 1 })
            Part(scene, bodyMesh, "PillarRear" + (s < 0 ? "L" : "R"), Shape.Box, new Vector3(s * (W / 2 - 0.1f), (sill + roofBase) / 2, rear + 0.12f), new Vector3(0.21f, roofBase - sill, 0.25f), design.BodyColor);
        Part(scene, bodyMesh, "RearWindowSill", Shape.Box, new Vector3(0, sill + 0.25f, rear + 0.12f), new Vector3(W + 0.01f, 0.5f, 0.25f), design.BodyColor);
        Part(scene, bodyMesh, "EngineGrille", Shape.Box, new Vector3(0, y0 + 0.75f, rear - 0.01f), new Vector3(W * 0.55f, 0.45f, 0.03f), Trim);
        var plate = Part(scene, bodyMesh, "RearPlate", Shape.Box, new Vector3(0, y0 + 0.42f, rear - 0.03f), new Vector3(0.6f, 0.16f, 0.02f), new Color(245, 245, 235));
        plate.Lit = false;
        Part(scene, bodyMesh, "Stripe", Shape.Box, new Vector3(0, sill - 0.12f, -bonnetLen / 2), new Vector3(W + 0.02f, 0.12f, L - bonnetLen + 0.01f), design.StripeColor);
        if (design.Style == BusStyle.School)
            for (int i = 0; i < 2; i++)
                Part(scene, bodyMesh, "RubRail" + i, Shape.Box, new Vector3(0, y0 + 0.3f + i * 0.3f, -bonnetLen / 2), new Vector3(W + 0.02f, 0.06f, L - bonnetLen + 0.01f), Trim);
        // Thin upright strips that read as the gaps between luggage doors, spaced a fifth of the
        // length apart: at -3.6, -1.2 and 1.2 on a 12 m coach.
        if (design.Style == BusStyle.Coach)
            for (int i = 0; i < 3; i++)
                Part(scene, bodyMesh, "LuggageBay" + i, Shape.Box, new Vector3(0, y0 + 0.55f, -L * 0.3f + i * L * 0.2f), new Vector3(W + 0.02f, 0.7f, 0.05f), Trim);
        // The body stays one rigid piece; the joint is only drawn around it. The bellows reach
        // from z = -1.65 to -0.75, and the four folds between are a little wider so that they
        // stand out as ribs.
        if (design.Style == BusStyle.Articulated)
        {
            Part(scene, bodyMesh, "Bellows", Shape.Box, new Vector3(0, (y0 + H) / 2, -1.2f), new Vector3(W + 0.06f, H - y0 - 0.1f, 0.9f), Trim);
            for (int i = 0; i < 4; i++)
                Part(scene, bodyMesh, "BellowsFold" + i, Shape.Box, new Vector3(0, (y0 + H) / 2, -1.55f + i * 0.23f), new Vector3(W + 0.1f, H - y0 - 0.14f, 0.05f), Rubber);
        }
        if (bonnet)
        {
            float bh = design.Style == BusStyle.School ? 1.35f : 1.25f;
            Part(scene, bodyMesh, "Bonnet", Shape.Box, new Vector3(0, (y0 + bh) / 2, front - bonnetLen / 2), new Vector3(W - 0.2f, bh - y0, bonnetLen), design.BodyColor);
            Part(scene, bodyMesh, "Grille", Shape.Box, new Vector3(0, (y0 + bh) / 2, front + 0.01f), new Vector3(W * 0.5f, (bh - y0) * 0.6f, 0.04f), Trim);
        }

        // Front and rear faces: bumpers, destination sign, lamps.
        Part(scene, bodyMesh, "BumperFront", Shape.Box, new Vector3(0, y0 + 0.15f, front + 0.05f), new Vector3(W, 0.3f, 0.14f), Trim);
        Part(scene, bodyMesh, "BumperRear", Shape.Box, new Vector3(0, y0 + 0.15f, rear - 0.05f), new Vector3(W, 0.3f, 0.14f), Trim);
        // Placed at cabinFront and not at front, so on a bus with a bonnet the sign stays above
        // the windscreen.
        var sign = Part(scene, bodyMesh, "DestinationSign", Shape.Box, new Vector3(0, roofBase - 0.2f, cabinFront + 0.02f), new Vector3(W * 0.7f, 0.28f, 0.04f), new Color(255, 170, 40));
        sign.Emissive = true; sign.Lit = false;
        float lampY = y0 + 0.45f;
        var head = new List<MeshRenderer>();
        var brake = new List<MeshRenderer>();
        var left = new List<MeshRenderer>();
        var right = new List<MeshRenderer>();
        // The sign s mirrors each part: -1 places it on the left, 1 on the right. It also chooses
        // the indicator list, so a lamp's side and its list cannot differ.
        foreach (int s in new[] { -1, 1 })
        {
            string side = s < 0 ? "L" : "R";
            var hl = Part(scene, bodyMesh, "Headlight" + side, Shape.Box, new Vector3(s * (W / 2 - 0.35f), lampY, front + 0.02f), new Vector3(0.4f, 0.2f, 0.06f), LampWhiteOff);
            head.Add(hl);
            var bl = Part(scene, bodyMesh, "BrakeLight" + side, Shape.Box, new Vector3(s * (W / 2 - 0.25f), lampY + 0.35f, rear - 0.02f), new Vector3(0.22f, 0.4f, 0.06f), LampRedOff);
            brake.Add(bl);
            var list = s < 0 ? left : right;
            list.Add(Part(scene, bodyMesh, "IndicatorFront" + side, Shape.Box, new Vector3(s * (W / 2 - 0.1f), lampY, front + 0.03f), new Vector3(0.18f, 0.14f, 0.06f), LampAmberOff));
            list.Add(Part(scene, bodyMesh, "IndicatorRear" + side, Shape.Box, new Vector3(s * (W / 2 - 0.25f), lampY - 0.05f, rear - 0.03f), new Vector3(0.22f, 0.16f, 0.06f), LampAmberOff));
            list.Add(Part(scene, bodyMesh, "IndicatorSide" + side, Shape.Box, new Vector3(s * (W / 2 + 0.02f), lampY + 0.1f, design.FrontAxleZ + 0.8f), new Vector3(0.05f, 0.1f, 0.25f), LampAmberOff));
            Part(scene, bodyMesh, "Mirror" + side, Shape.Box, new Vector3(s * (W / 2 + 0.25f), sill + 0.5f, cabinFront - 0.1f), new Vector3(0.08f, 0.4f, 0.2f), Trim);
        }

        // Front door on the kerb side (right), hinged at its front edge; it swings out to open.
        float doorW = 1.15f, doorH = roofBase - y0 - 0.08f;
        // Z of the hinge, the door's front edge. With a bonnet the door begins just behind the
        // cabin front, otherwise 0.35 behind the nose.
        float doorFrontZ = bonnet ? cabinFront - 0.15f : front - 0.35f;
        // This object is the hinge itself: the panels are set back by half the door's width, so
        // turning it swings them about their front edge. It hangs on the parent and not on
        // BodyMesh, so hiding the body mesh does not hide the door.
        var door = scene.Create("FrontDoor", parent, new Vector3(W / 2 + 0.02f, y0, doorFrontZ));
        Part(scene, door, "DoorPanel", Shape.Box, new Vector3(0.02f, doorH / 2, -doorW / 2), new Vector3(0.05f, doorH, doorW), Glass);
        Part(scene, door, "DoorFrame", Shape.Box, new Vector3(0.04f, doorH * 0.5f, -doorW / 2), new Vector3(0.04f, 0.1f, doorW), design.StripeColor);
        Part(scene, door, "DoorEdge", Shape.Box, new Vector3(0.04f, doorH / 2, -doorW + 0.04f), new Vector3(0.05f, doorH, 0.08f), Trim);
        var animator = door.AddComponent<Animator>();
        // Both motions drive the same door object: the first turns it 95 degrees about the upright
        // axis, the second brings it back to its rest pose, each in 0.9 seconds.
        animator.Add(new FlagMotion { Flag = "DoorOpen", Part = door, OnLocalEuler = new Vector3(0, -95, 0), Seconds = 0.9f });
        animator.Add(new FlagMotion { Flag = "DoorClose", Part = door, ToRest = true, Seconds = 0.9f });

        // Wheels: a pivot that steers and rides the suspension, a spinner, a tyre with visible spokes.
        var tuning = design.ToTuning();
        var wheels = new List<GameObject>();
        var spinners = new List<GameObject>();
        for (int i = 0; i < tuning.Wheels.Count; i++)
        {
            var w = tuning.Wheels[i];
            // The height is the wheel radius and not the mount's Y, so the tyre just touches the
            // road in the model's rest pose; the mount lies one suspension travel higher.
            var pivot = scene.Create("Wheel" + i, parent, new Vector3(w.Mount.X, w.Radius, w.Mount.Z));
            var spin = scene.Create("Spin", pivot);
            // Only driven wheels on a bus with dual rears get the wide tyre, which stands for the
            // pair. The trailing axle of an articulated bus is not driven and keeps the narrow
            // one.
            float tyreW = design.DualRear && w.Driven ? 0.52f : 0.3f;
            float outward = w.LeftSide ? -1 : 1;
            var tyreObj = scene.Create("Tyre", spin, new Vector3(outward * tyreW / 2 * 0.3f, 0, 0));
            // The quarter turn about Z lays the cylinder on its side, its axis across the bus. It
            // also maps local +Y to -X, which is why the hub's offset carries a minus sign to end
            // up on the outer face.
            tyreObj.localRotation = MathUtil.FromEuler(0, 0, 90);
            Part(scene, tyreObj, "Rubber", Shape.Cylinder, Vector3.Zero, new Vector3(w.Radius * 2, tyreW, w.Radius * 2), Rubber);
            Part(scene, tyreObj, "Hub", Shape.Cylinder, new Vector3(0, -outward * (tyreW / 2 + 0.005f), 0), new Vector3(w.Radius * 1.2f, 0.03f, w.Radius * 1.2f), Steel);
            Part(scene, spin, "Spoke", Shape.Box, new Vector3(outward * (tyreW * 0.65f), 0, 0), new Vector3(0.03f, w.Radius * 1.1f, 0.1f), Trim);
            Part(scene, spin, "Spoke2", Shape.Box, new Vector3(outward * (tyreW * 0.65f), 0, 0), new Vector3(0.03f, 0.1f, w.Radius * 1.1f), Trim);
            wheels.Add(pivot);
            spinners.Add(spin);
            // Dark arch behind the wheel so the body does not look hollow.
            Part(scene, bodyMesh, "Arch" + i, Shape.Box, new Vector3(w.Mount.X * 0.98f, y0 + 0.25f, w.Mount.Z), new Vector3(0.2f, 0.5f, w.Radius * 2.3f), Rubber);
        }

        // The cabin, shown instead of the body in the driver's view.
        var interior = scene.Create("Interior", parent);
        var inner = new Color(214, 218, 222);
        Part(scene, interior, "Floor", Shape.Box, new Vector3(0, y0 + 0.02f, 0), new Vector3(W - 0.1f, 0.04f, L - 0.2f), new Color(80, 84, 92));
        Part(scene, interior, "Ceiling", Shape.Box, new Vector3(0, roofBase - 0.04f, 0), new Vector3(W - 0.1f, 0.06f, L - 0.2f), inner);
        Part(scene, interior, "WallLeft", Shape.Box, new Vector3(-W / 2 + 0.04f, (y0 + sill) / 2, 0), new Vector3(0.06f, sill - y0, L - 0.2f), inner);
        // Shorter than the left wall to leave the doorway free. On a 12 m city bus it ends at z =
        // 4.3, while the door panel spans 4.5 to 5.65.
        Part(scene, interior, "WallRight", Shape.Box, new Vector3(W / 2 - 0.04f, (y0 + sill) / 2, -0.8f), new Vector3(0.06f, sill - y0, L - 1.8f), inner);
        Part(scene, interior, "Dashboard", Shape.Box, new Vector3(0, sill - 0.05f, cabinFront - 0.45f), new Vector3(W - 0.1f, 0.3f, 0.7f), new Color(44, 48, 56));
        Part(scene, interior, "PillarFrontLeft", Shape.Box, new Vector3(-W / 2 + 0.06f, (sill + roofBase) / 2, cabinFront - 0.08f), new Vector3(0.09f, roofBase - sill, 0.09f), Trim);
        Part(scene, interior, "PillarFrontRight", Shape.Box, new Vector3(W / 2 - 0.06f, (sill + roofBase) / 2, cabinFront - 0.08f), new Vector3(0.09f, roofBase - sill, 0.09f), Trim);
        // The windscreen's lower edge and the bus's nose, seen over the dashboard.
        Part(scene, interior, "Scuttle", Shape.Box, new Vector3(0, sill + 0.02f, cabinFront - 0.05f), new Vector3(W - 0.05f, 0.12f, 0.1f), design.BodyColor);
        Part(scene, interior, "Visor", Shape.Box, new Vector3(0, roofBase - 0.08f, cabinFront - 0.25f), new Vector3(W - 0.1f, 0.1f, 0.4f), Trim);
        // The driver sits on the left, 0.75 in from the side. The steering wheel, seat, passenger
        // rows, poles and eye point are placed from seatX or driverZ, so moving the driver takes
        // them along.
        float seatX = -W / 2 + 0.75f;
        float driverZ = cabinFront - 1.25f;
        // A child of the interior, so it is hidden along with the cabin. The rim and spoke hang
        // below the tilted object and follow when it is turned.
        var steering = scene.Create("SteeringWheel", interior, new Vector3(seatX, sill + 0.05f, driverZ + 0.5f));
        steering.localRotation = MathUtil.FromEuler(-55, 0, 0);
        Part(scene, steering, "Rim", Shape.Cylinder, Vector3.Zero, new Vector3(0.5f, 0.05f, 0.5f), new Color(30, 30, 34));
        Part(scene, steering, "Spoke", Shape.Box, new Vector3(0, 0.03f, 0), new Vector3(0.46f, 0.03f, 0.06f), Steel);
        Part(scene, interior, "DriverSeat", Shape.Box, new Vector3(seatX, y0 + 0.55f, driverZ - 0.2f), new Vector3(0.55f, 0.15f, 0.55f), new Color(40, 40, 44));
        Part(scene, interior, "DriverBack", Shape.Box, new Vector3(seatX, y0 + 0.95f, driverZ - 0.5f), new Vector3(0.55f, 0.8f, 0.12f), new Color(40, 40, 44));
        var seatColour = design.Style == BusStyle.Coach ? new Color(60, 70, 140) : new Color(40, 90, 170);
        int row = 0;
        // Rows go back from behind the driver in steps of 0.85 and stop 0.8 short of the rear. A
        // 12 m city bus has its first row at z = 3.35 and its last, the eleventh, at -5.15.
        for (float z = driverZ - 1.4f; z > rear + 0.8f; z -= 0.85f, row++)
        {
            foreach (int s in new[] { -1, 1 })
            {
                Part(scene, interior, $"Seats{row}{(s < 0 ? "L" : "R")}", Shape.Box, new Vector3(s * (W / 2 - 0.55f), y0 + 0.5f, z), new Vector3(0.9f, 0.12f, 0.45f), seatColour);
                Part(scene, interior, $"SeatBack{row}{(s < 0 ? "L" : "R")}", Shape.Box, new Vector3(s * (W / 2 - 0.55f), y0 + 0.85f, z - 0.22f), new Vector3(0.9f, 0.6f, 0.08f), seatColour);
            }
        }
        for (int i = 0; i < 3; i++)
            Part(scene, interior, "Pole" + i, Shape.Cylinder, new Vector3(0.35f, (y0 + roofBase) / 2, driverZ - 1.0f - i * L * 0.25f), new Vector3(0.05f, roofBase - y0, 0.05f), new Color(245, 190, 30));
        // The model starts in its outside view, with the body shown and the cabin hidden. Whoever
        // changes the view has to switch both objects.
        interior.SetActive(false);

        // Hangs on the parent and not on the interior, so the eye point stays active while the
        // cabin is hidden. It is separate from the seat shape of a similar name, and
        // BusParts.DriverSeat refers to this one.
        var seat = scene.Create("DriverEye", parent, new Vector3(seatX, sill + 0.65f, driverZ - 0.3f));

        return new BusParts
        {
            Root = parent, BodyMesh = bodyMesh, Body = body, Interior = interior, Door = door, DoorAnimator = animator,
            Wheels = wheels, WheelSpinners = spinners, LeftIndicators = left, RightIndicators = right,
            Headlights = head, BrakeLights = brake, DriverSeat = seat, SteeringWheel = steering,
        };
    }

    /// <summary>The factory paint: body colour with a stripe band, used until the player paints the bus.</summary>
    public static Picture DefaultLivery(BusDesign design)
    {
        // Draws a new picture on each call and caches none. On the 32 pixel high canvas the stripe
        // covers rows 12 to 16, and a darkened body colour fills the last four.
        var c = new Canvas($"livery_{design.Id}", 64, 32, design.BodyColor);
        c.Rect(0, 12, 64, 5, design.StripeColor);
        c.Rect(0, 28, 64, 4, Color.Lerp(design.BodyColor, Color.Black, 0.35f));
        return c.Picture;
    }

    /// <summary>
    /// Adds a child object with one renderer and returns the renderer, so the caller can still set
    /// its texture or lighting. The position is the centre of the shape, relative to the parent,
    /// which is why callers pass the midpoint of two edges. The size goes to the renderer and
    /// leaves the object's own scale alone.
    /// </summary>
    private static MeshRenderer Part(Scene scene, GameObject parent, string name, Shape shape, Vector3 localPosition, Vector3 size, Color color)
    {
        var o = scene.Create(name, parent, localPosition);
        return o.AddComponent(new MeshRenderer { Shape = shape, Color = color, Size = size });
    }
}
