/*
 * Builds the judged places of a traffic level in the world: a signal at a junction, a zebra
 * crossing, a railway crossing and an animal crossing. Light, Zebra, Railway and Animals share one
 * pattern: they turn the design's street into a centre, a driving direction and its right-hand
 * side, put fixed scenery into c.Props, create live objects under level or stage, and wire those
 * into game components. StopFor supplies the stop lines for town traffic and Cow the animals. The
 * four also add a HoldPlan with a halting point and what to wait for. Signals are collected in
 * c.Lights, which the HUD code reads, so they must be built before the HUD.
 */
using System.Numerics;
using Busline.Content.Levels;
using Busline.Content.Town;
using Busline.Content.Ui;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Game;

namespace Busline.Content.Scenes;

public static partial class TrafficScene
{
    /// <summary>
    /// The signal heads take these through Signals.LampColours, while the HUD copy uses them as
    /// they are. Amber also colours the zebra globes and red the railway lamps, so a change here
    /// reaches those too.
    /// </summary>
    private static readonly Color LampRed = new(255, 40, 30), LampAmber = new(255, 180, 20), LampGreen = new(40, 230, 90);
    /// <summary>
    /// Colour of the fixed box behind a lens. It stays in the scenery, so a dark lens is still seen
    /// while its lamp group is hidden.
    /// </summary>
    private static readonly Color LensOff = new(40, 40, 44);
    private static readonly Color Housing = new(24, 24, 28);

    /// <summary>A closable stop line for town traffic, facing the way its lane drives.</summary>
    private static TrafficStop StopFor(Ctx c, GameObject parent, string name, Vector3 at, Vector3 dir)
    {
        var o = c.S.Create(name, parent, at);
        // The rotation carries the direction of travel, so dir must be the way the stopped lane
        // drives. A two-way crossing needs two stops with opposite directions.
        o.rotation = TownMap.Facing(dir);
        var stop = o.AddComponent(new TrafficStop());
        return stop;
    }

    // ---- traffic light ---------------------------------------------------------------------

    private static void Light(Ctx c, TrafficLevelDesign l, int k, GameObject level, GameObject stage, LevelPlan plan)
    {
        var s = c.S;
        var t = c.T;
        var node = TownMap.Node(l.Node(k));
        // The heading of street k - 1, the one that leads into node k. Everything below is placed
        // from this approach, so the far head also faces the arriving driver.
        var a = l.Heading(k - 1);
        var right = TownMap.RightOf(a);
        var line = node - a * StopLine;
        // The offset of 11 is half the depth of 22, so a volume centred there reaches from 22
        // before the stop line up to the line itself. Sideways it covers the right half of the
        // road, where the judged bus drives.
        var vol = Volume(s, stage, "Trafficlight", GameObject.Untagged, line - a * 11 + right * (TownMap.HalfRoad / 2), a, new Vector3(TownMap.HalfRoad, 4, 22));
        var light = vol.AddComponent(new Trafficlight { traffic = t });
        light.stopLine = StopFor(c, level, "LightStopLine", line + right * (TownMap.HalfRoad / 2), a);

        // The signal: a mast on the kerb at the stop line with an arm over the lanes and a head
        // hanging above them, and a second head on the far corner. The lit lenses of both heads
        // and their words are one lamp each: stop on top, wait in the middle, go at the bottom.
        var heads = new[]
        {
            (pole: line + right * (TownMap.HalfRoad + 0.8f), head: line + right * (TownMap.HalfRoad / 2) + new Vector3(0, 5.6f, 0), arm: true),
            (pole: node + a * (StopLine - 2) + right * (TownMap.HalfRoad + 1.2f), head: node + a * (StopLine - 2) + right * (TownMap.HalfRoad + 1.2f) + new Vector3(0, 3.6f, 0), arm: false),
        };
        // Index 0 is stop, 1 is wait and 2 is go, here as in colors and words. The HUD builds its
        // copies in the same order, so reordering one list means reordering them all. The groups
        // start hidden.
        var lamps = new[] { Group(s, level, "StopLamp", false), Group(s, level, "WaitLamp", false), Group(s, level, "GoLamp", false) };
        var colors = Signals.LampColours(s.Engine.Display, LampRed, LampAmber, LampGreen);
        string[] words = { "STOP", "WAIT", "GO" };
        foreach (var h in heads)
        {
            // Height of the far post: with the head at 3.6 this gives 5.1, just above its housing,
            // which ends at 5.0. The mast with the arm ignores it and is 6.4 high.
            float top = h.head.Y + 1.5f;
            c.Props.Box(h.pole, new Vector3(0.24f, h.arm ? 6.4f : top, 0.24f), 0, new Color(50, 52, 58));
            // The arm is centred between pole and head and is HalfRoad / 2 + 0.8 long, exactly
            // their distance. Abs keeps the size positive when right points down an axis. The box
            // is not turned, so this fits only streets that run along X or Z.
            if (h.arm) c.Props.Box(new Vector3((h.pole.X + h.head.X) / 2, 6.3f, (h.pole.Z + h.head.Z) / 2), new Vector3(0.18f, 0.18f, 0.18f) + Vector3.Abs(right) * (TownMap.HalfRoad / 2 + 0.8f), 0, new Color(50, 52, 58));
            c.Props.Box(h.head - new Vector3(0, 1.3f, 0), new Vector3(0.9f, 2.7f, 0.7f), TownMap.Heading(a), Housing);
            for (int n = 0; n < 3; n++)
            {
                // Steps down from the head's centre: n = 0 gives +0.85, n = 1 gives 0 and n = 2
                // gives -0.85. Subtracting a * 0.4 brings the lens out of the 0.7 deep housing,
                // towards the driver.
                var lensAt = h.head + new Vector3(0, 0.85f - n * 0.85f, 0) - a * 0.4f;
                c.Props.Box(lensAt - new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.1f), TownMap.Heading(a), LensOff);
                // Both heads put their lit lens n into the same lamp group, so switching that one
                // group changes the two heads together.
                Glow(s, lamps[n], "Lens", Shape.Sphere, lensAt - a * 0.05f, new Vector3(0.62f, 0.62f, 0.3f), colors[n]);
                // A visor over each lens, as real signals have.
                c.Props.Box(lensAt + new Vector3(0, 0.3f, 0) - a * 0.25f, new Vector3(0.7f, 0.06f, 0.4f), TownMap.Heading(a), Housing);
            }
        }
        // The words hang above the first head alone. As children of the lamp groups they appear
        // and vanish with the lenses.
        for (int n = 0; n < 3; n++)
            Label(s, lamps[n], "Word", words[n], heads[0].head + new Vector3(0, 1.9f, 0) - a * 0.4f, 0.7f, colors[n]);
        light.lights.AddRange(lamps);
        // The HUD code walks this list later to give the light its screen copies and its hint
        // card. A light left out would have neither.
        c.Lights.Add(light);
        plan.Holds.Add(new HoldPlan { StopAt = line + right * TownMap.InnerLane, Light = light });
    }

    // ---- zebra crossing --------------------------------------------------------------------

    private static void Zebra(Ctx c, TrafficLevelDesign l, SpotDesign spot, GameObject level, GameObject stage, LevelPlan plan)
    {
        var s = c.S;
        var t = c.T;
        var mb = c.Props;
        // Street direction and its right side are the two axes for all that follows: the approach
        // is -dir, and the player's half of the road lies at +right.
        var dir = l.Heading(spot.Street);
        var right = TownMap.RightOf(dir);
        var centre = l.On(spot, 0);
        float hr = TownMap.HalfRoad;
        // Broad white stripes across both halves, a stop line for each direction.
        for (float o = -hr + 0.5f; o < hr; o += 1.0f)
            mb.Flat(centre + right * o, dir, 2f, 0.25f, 0.04f, TownBuilder.MarkWhite);
        // The two painted lines lie 4.5 before the centre as seen from either direction, each on
        // the half of the road that drives towards it. The traffic stops and the HoldPlan below
        // repeat the 4.5, so move them together.
        mb.Flat(centre - dir * 4.5f + right * (hr / 2), right, hr / 2, 0.25f, 0.04f, TownBuilder.MarkWhite);
        mb.Flat(centre + dir * 4.5f - right * (hr / 2), right, hr / 2, 0.25f, 0.04f, TownBuilder.MarkWhite);
        // Black and white posts with amber globes on both kerbs.
        foreach (float side in new[] { -1f, 1f })
            foreach (float e in new[] { -2.4f, 2.4f })
            {
                // Two sides times two offsets along the road give four posts, 0.9 outside the road
                // edge and 2.4 before or after the centre line.
                var p = centre + right * side * (hr + 0.9f) + dir * e;
                // Six bands of 0.5 stack to a post 3.0 high, dark on even b and white on odd b.
                // The globe at 3.2 sits on top, so its height must follow the band count.
                for (int b = 0; b < 6; b++)
                    mb.Box(p + new Vector3(0, b * 0.5f, 0), new Vector3(0.16f, 0.5f, 0.16f), 0, b % 2 == 0 ? new Color(30, 30, 30) : Color.White);
                Glow(s, level, "Beacon", Shape.Sphere, p + new Vector3(0, 3.2f, 0), new Vector3(0.5f, 0.5f, 0.5f), LampAmber);
            }
        var sign = centre - dir * 6 + right * (hr + 1.6f);
        mb.Box(sign, new Vector3(0.12f, 2.6f, 0.12f), 0, new Color(60, 60, 66));
        mb.Box(sign + new Vector3(0, 2.6f, 0), new Vector3(1.1f, 1.1f, 0.08f), TownMap.Heading(dir), new Color(40, 110, 210));
        Label(s, level, "ZebraSign", "ZEBRA CROSSING - GIVE WAY TO PEOPLE", sign + new Vector3(0, 3.6f, 0), 0.55f, Color.White);

        // The people.
        var walkers = s.Create("ZebraWalkers", level);
        // The walkers, sideA and sideB lists filled below run in parallel: entry n of the side
        // lists holds the two kerb points of walker n. Add to all three or to none.
        var w = walkers.AddComponent(new ZebraWalkers { trafic = t, centre = centre, along = dir });
        for (int n = 0; n < 3; n++)
        {
            // The three people walk side by side at -1.2, 0 and 1.2 along the road. The % 2 terms
            // stagger them: walkers 0 and 2 start 2.2 from the road edge and end 2.7 from it,
            // walker 1 the other way round.
            float e = -1.2f + n * 1.2f;
            var from = centre + right * (hr + 2.2f + (n % 2) * 0.5f) + dir * e;
            var to = centre - right * (hr + 2.2f + ((n + 1) % 2) * 0.5f) + dir * e;
            var p = GameplayScene.Person(s, walkers, "Walker" + n, from, 0, 3 + n * 2, suitcase: n == 1);
            w.walkers.Add(p);
            w.sideA.Add(from);
            w.sideB.Add(to);
        }
        // Town traffic gets a stop for both directions, on the painted lines. They hang under
        // level, not under stage like the judged volumes.
        w.stops.Add(StopFor(c, level, "ZebraStopLine", centre - dir * 4.5f + right * (hr / 2), dir));
        w.stops.Add(StopFor(c, level, "ZebraStopLineBack", centre + dir * 4.5f - right * (hr / 2), -dir));

        // The hint before it, and the volume just past the stripes that passes the rule.
        Volume(s, stage, "zebramaasge", "zebramaasge", centre - dir * 60 + right * (hr / 2), dir, new Vector3(hr, 4, 6));
        // Centred 4 past the middle and 3 deep, this covers 2.5 to 5.5 beyond it, so a bus reaches
        // it after the stripes. The second string is the tag, where Light passes Untagged.
        var pass = Volume(s, stage, "zebracrossing", "zebracrossing", centre + dir * 4f + right * (hr / 2), dir, new Vector3(hr, 4, 3));
        var thanks = Group(s, pass, "Thanks", active: false);
        Label(s, thanks, "Text", "THANK YOU, DRIVER!", centre - right * (hr + 2.5f) + new Vector3(0, 2.6f, 0), 0.6f, new Color(120, 240, 150));
        // Starts shown, while Thanks starts hidden. The text stands 12 before the crossing, so it
        // is read on the approach although its parent volume lies behind the stripes.
        var giveWay = Group(s, pass, "GiveWay");
        Label(s, giveWay, "Text", "STOP FOR PEOPLE ON THE CROSSING", centre - dir * 12 + right * (hr + 1.6f) + new Vector3(0, 1.6f, 0), 0.45f, new Color(255, 220, 80));
        plan.Holds.Add(new HoldPlan { StopAt = centre - dir * 4.5f + right * TownMap.InnerLane, Zebra = w });
    }

    // ---- level crossing --------------------------------------------------------------------

    private static void Railway(Ctx c, int levelNo, TrafficLevelDesign l, SpotDesign spot, GameObject level, GameObject stage, LevelPlan plan)
    {
        var s = c.S;
        var t = c.T;
        var mb = c.Props;
        var dir = l.Heading(spot.Street);
        var right = TownMap.RightOf(dir);
        var centre = l.On(spot, 0);
        float hr = TownMap.HalfRoad;
        // Ballast, sleepers and two rails across the road and out through the blocks.
        mb.Flat(centre, right, 120, 2.4f, 0.05f, new Color(120, 110, 100));
        // Sleepers lie every 1.2 from -118 to 118, about 197 boxes. They stop short of the rails,
        // which run 120 to either side.
        for (float o = -118; o <= 118; o += 1.2f)
            mb.Box(centre + right * o - new Vector3(0, 0, 0), new Vector3(0.3f, 0.1f, 2.6f), TownMap.Heading(dir), new Color(110, 80, 60));
        foreach (float g in new[] { -0.72f, 0.72f })
            mb.Box(centre + dir * g + new Vector3(0, 0.1f, 0), new Vector3(0.12f, 0.14f, 240f), TownMap.Heading(right), new Color(180, 180, 190));
        // Tunnel mouths at both ends of the line.
        foreach (float end in new[] { -1f, 1f })
        {
            // The mouth is 10 long along the track, from 113 to 123, so it swallows the rail ends
            // at 120.
            var mouth = centre + right * end * 118;
            mb.Box(mouth, new Vector3(8, 7, 10), TownMap.Heading(right), new Color(120, 100, 90), new Color(80, 140, 70));
        }
        // Warning signs with their lamps, and a barrier across each direction's lanes.
        var crossing = s.Create("LevelCrossing", level);
        var lc = crossing.AddComponent(new LevelCrossing());
        foreach (float side in new[] { 1f, -1f })
        {
            // Flipping the direction also flips RightOf, so the second pass puts kerb, barrier,
            // lamps and stop on the right of the oncoming lanes without separate code.
            var roadDir = dir * side;
            var kerb = centre - roadDir * 6 + TownMap.RightOf(roadDir) * (hr + 0.7f);
            mb.Box(kerb, new Vector3(0.3f, 1.2f, 0.3f), 0, new Color(230, 230, 230));
            // The holder carries the yaw and the position at the kerb. The pivot below it starts
            // unturned, so its own rotation is free for raising the arm.
            var holder = s.Create("BarrierHolder", crossing, kerb + new Vector3(0, 1.1f, 0));
            holder.rotation = TownMap.Facing(roadDir);
            var pivot = s.Create("Barrier", holder);
            for (int b = 0; b < 7; b++)
            {
                // Segments run from the pivot along local -X: b = 0 covers 0 to -1 and b = 6
                // covers -6 to -7. The arm's end, not its middle, is at the pivot, so it swings
                // from the kerb.
                var seg = TownBuilder.Part(s, pivot, "Arm", Shape.Box, new Vector3(-0.5f - b * 1.0f, 0, 0), new Vector3(1.0f, 0.16f, 0.12f), b % 2 == 0 ? new Color(230, 40, 40) : Color.White);
                _ = seg;
            }
            lc.barriers.Add(pivot);
            // Goes with the barrier of the same index, so add one value for every barrier added.
            lc.upSign.Add(-1f);
            var post = kerb - roadDir * 1.5f;
            mb.Box(post, new Vector3(0.14f, 3.4f, 0.14f), 0, new Color(60, 60, 66));
            mb.Box(post + new Vector3(0, 3.2f, 0), new Vector3(1.6f, 0.5f, 0.08f), TownMap.Heading(roadDir), Color.White);
            // Two lamps per direction, added in a row: entries 0 and 1 belong to the first post, 2
            // and 3 to the second.
            foreach (float x in new[] { -0.45f, 0.45f })
                lc.lamps.Add(Glow(s, crossing, "WarnLamp", Shape.Sphere, post + TownMap.RightOf(roadDir) * x + new Vector3(0, 2.5f, 0) - roadDir * 0.1f, new Vector3(0.36f, 0.36f, 0.2f), LampRed));
            Label(s, crossing, "RailSign", "LEVEL CROSSING - STOP WHEN THE LIGHTS FLASH", post + new Vector3(0, 4.1f, 0), 0.45f, Color.White);
            // Town traffic halts 8 before the track, 2 short of the barrier at 6.
            lc.stops.Add(StopFor(c, level, "RailStopLine", centre - roadDir * 8 + TownMap.RightOf(roadDir) * (hr / 2), roadDir));
        }

        // The train: a locomotive and two coaches that run through the crossing once.
        var train = s.Create("TRAIN", level);
        // The path is 220 long and takes 7 seconds, so the train moves at about 31 units a second.
        // The 0.15 lifts it to the rails.
        var tp = train.AddComponent(new TrainPass { from = centre - right * 110 + new Vector3(0, 0.15f, 0), to = centre + right * 110 + new Vector3(0, 0.15f, 0), seconds = 7f });
        _ = tp;
        var livery = new[] { new Color(200, 40, 40), new Color(230, 230, 220), new Color(230, 230, 220) };
        for (int n = 0; n < 3; n++)
        {
            // Car centres lie at 0, -16.5 and -33. With bodies 16 long that leaves gaps of 0.5.
            // The train's origin is the middle of the locomotive, and +Z is forward.
            float z = -n * 16.5f;
            TownBuilder.Part(s, train, "Car" + n, Shape.Box, new Vector3(0, 2.2f, z), new Vector3(3.0f, 3.6f, 16f), livery[n]);
            TownBuilder.Part(s, train, "Windows" + n, Shape.Box, new Vector3(0, 2.9f, z), new Vector3(3.05f, 0.8f, 14f), new Color(60, 80, 110));
            TownBuilder.Part(s, train, "Stripe" + n, Shape.Box, new Vector3(0, 1.3f, z), new Vector3(3.06f, 0.3f, 16f), new Color(250, 200, 40));
        }
        // The locomotive's front face is at z = 8, so 8.05 sets the lamp just in front of it.
        // Emissive makes it look lit without a light falling on it.
        var headlamp = TownBuilder.Part(s, train, "Headlamp", Shape.Box, new Vector3(0, 1.4f, 8.05f), new Vector3(1.6f, 0.3f, 0.05f), new Color(255, 250, 220));
        headlamp.GetComponent<MeshRenderer>()!.Emissive = true;
        // The train starts switched off. The controller and the crossing both hold this same
        // object, so activating it through either one affects both.
        train.SetActive(false);
        t.TRAIN = train;
        lc.train = train;

        var trigger = Volume(s, stage, "TRAINpHATAK", "TRAINpHATAK", centre - dir * 16 + right * (hr / 2), dir, new Vector3(hr, 4, 4));
        _ = trigger;
        var onRails = Volume(s, stage, "failjust", "failjust", centre + right * (hr / 2), dir, new Vector3(hr, 4, 2.5f));
        onRails.AddComponent(new FailReason { text = "Level crossing: you drove onto the railway while the barriers were down" });
        // The halting point, 15.5 before the track, lies inside the trigger, which is centred at
        // 16 and 4 deep (14 to 18). A bus waiting there stays in the volume, so keep the two
        // distances in step.
        plan.Holds.Add(new HoldPlan { StopAt = centre - dir * 15.5f + right * TownMap.InnerLane, Volume = trigger, WaitForStage = 3 });
        _ = levelNo;
    }

    // ---- animal crossing -------------------------------------------------------------------

    private static void Animals(Ctx c, TrafficLevelDesign l, SpotDesign spot, GameObject level, GameObject stage, LevelPlan plan)
    {
        var s = c.S;
        var dir = l.Heading(spot.Street);
        var right = TownMap.RightOf(dir);
        var centre = l.On(spot, 0);
        float hr = TownMap.HalfRoad;
        var sign = centre - dir * 40 + right * (hr + 1.6f);
        c.Props.Box(sign, new Vector3(0.12f, 2.4f, 0.12f), 0, new Color(60, 60, 66));
        c.Props.Box(sign + new Vector3(0, 2.4f, 0), new Vector3(1.2f, 1.0f, 0.08f), TownMap.Heading(dir), new Color(250, 200, 40));
        Label(s, level, "AnimalSign", "ANIMALS CROSSING - STOP AND WAIT", sign + new Vector3(0, 3.4f, 0), 0.5f, Color.White);

        var vol = Volume(s, stage, "ANIMALCROSS", "ANIMALCROSS", centre - dir * 16 + right * (hr / 2), dir, new Vector3(hr, 4, 4));
        // The herd exists twice: a standing set, shown first, and a walking set, hidden with the
        // herd component and the waiting text. Showing one group and hiding the other turns
        // grazing into crossing.
        var grazing = Group(s, vol, "Grazing");
        var crossing = Group(s, vol, "Crossing", active: false);
        var herd = crossing.AddComponent(new AnimalHerd { seconds = 18f });
        Label(s, crossing, "Wait", "WAIT - ANIMALS CROSSING", centre + right * (hr + 2) + new Vector3(0, 5f, 0), 0.8f, new Color(255, 220, 80));
        for (int n = 0; n < 4; n++)
        {
            // Cows start 3, 4.8, 6.6 and 8.4 beyond the road edge and finish 7.5, 6, 4.5 and 3
            // beyond the other. The leader goes furthest, which leaves room for those behind. The
            // % 2 term splits them into two files, 1.1 either side of the centre.
            var from = centre + right * (hr + 3 + n * 1.8f) + dir * ((n % 2) * 2.2f - 1.1f);
            var to = centre - right * (hr + 3 + (3 - n) * 1.5f) + dir * ((n % 2) * 2.2f - 1.1f);
            Cow(s, grazing, "Cow" + n, from, TownMap.Heading(-right) + n * 20, n);
            // Same start and same look as the grazing cow, without the extra 20 degrees per
            // animal. The swap between groups therefore turns a cow but does not move it.
            var walker = Cow(s, crossing, "Cow" + n, from, TownMap.Heading(-right), n);
            herd.animals.Add(walker);
            herd.from.Add(from);
            herd.to.Add(to);
        }
        plan.Holds.Add(new HoldPlan { StopAt = centre - dir * 15.5f + right * TownMap.InnerLane, Volume = vol, WaitForStage = 1 });
    }

    /// <summary>A low-poly cow, feet at the object's origin, facing +Z.</summary>
    private static GameObject Cow(Scene s, GameObject parent, string name, Vector3 at, float yawDeg, int look)
    {
        var cow = s.Create(name, parent, at);
        // The yaw comes in degrees and is turned into radians here. It is a local rotation, so it
        // adds to that of the parent.
        cow.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        var hide = look % 2 == 0 ? new Color(245, 245, 240) : new Color(130, 80, 50);
        TownBuilder.Part(s, cow, "Body", Shape.Box, new Vector3(0, 1.05f, 0), new Vector3(0.8f, 0.75f, 1.8f), hide);
        // With a width of 0.82 shifted by 0.05 the patch spans -0.36 to 0.46, against a body of
        // -0.4 to 0.4. It therefore shows on the +X flank and stays buried on the other.
        TownBuilder.Part(s, cow, "Patch", Shape.Box, new Vector3(0.05f, 1.2f, 0.2f), new Vector3(0.82f, 0.4f, 0.6f), new Color(30, 30, 30));
        TownBuilder.Part(s, cow, "Head", Shape.Box, new Vector3(0, 1.35f, 1.05f), new Vector3(0.45f, 0.45f, 0.55f), hide);
        TownBuilder.Part(s, cow, "Muzzle", Shape.Box, new Vector3(0, 1.22f, 1.36f), new Vector3(0.36f, 0.24f, 0.14f), new Color(230, 160, 160));
        // Legs are centred at 0.35 and 0.7 high, so they stand on y = 0 and reach slightly into
        // the body, whose underside is at 0.675.
        foreach (var (x, z) in new[] { (-0.28f, 0.7f), (0.28f, 0.7f), (-0.28f, -0.7f), (0.28f, -0.7f) })
            TownBuilder.Part(s, cow, "Leg", Shape.Box, new Vector3(x, 0.35f, z), new Vector3(0.16f, 0.7f, 0.16f), hide);
        return cow;
    }
}
