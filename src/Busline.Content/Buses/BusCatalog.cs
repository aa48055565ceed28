/*
 * Reads the bus list from embedded YAML, checks it and derives the geometry and driving figures
 * that the model and the vehicle controller use. BusCatalog.Default loads the text on first use
 * and passes it to Parse, which deserializes, numbers the buses by position, validates them and
 * throws if anything is wrong. A BusDesign holds the raw values; its computed properties place the
 * axles, and ToTuning turns them into a VehicleTuning. The designs in Default are shared and have
 * public setters, so a write to one is seen by everyone who reads it.
 */
using System.Numerics;
using System.Reflection;
using Busline.Engine.Rendering;
using Busline.Vehicles;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Busline.Content.Buses;

/// <summary>
/// The style steers more than looks: it sets the floor height, the axle positions, the rear tyre
/// width and the number of wheels. A new member takes the fallback branch in those places until it
/// is given a case.
/// </summary>
public enum BusStyle { Minibus, Shuttle, City, School, Electric, Coach, DoubleDecker, Articulated }

public sealed class CameraDesign
{
    public float Distance { get; set; } = 14f;
    public float Height { get; set; } = 5f;
}

/// <summary>Per-bus handling figures; what is not given keeps the city-bus value of <see cref="VehicleTuning"/>.</summary>
public sealed class HandlingDesign
{
    /// <summary>
    /// One default tuning supplies the starting values below, so a key left out of the YAML keeps
    /// the figure defined in VehicleTuning.
    /// </summary>
    private static readonly VehicleTuning CityBus = new();

    public float Mass { get; set; } = CityBus.MassKg;
    public float PeakTorque { get; set; } = CityBus.PeakTorqueNm;
    public float TopSpeed { get; set; } = CityBus.TopSpeedKmh;
    public float MaxSteer { get; set; } = CityBus.MaxSteerDeg;
    public float Brake { get; set; } = CityBus.BrakeDecel;
    /// <summary>
    /// Cloned so that each design owns its gear array; a shared one would let a change to one bus
    /// alter the defaults of the next.
    /// </summary>
    public float[] Gears { get; set; } = (float[])CityBus.GearRatios.Clone();
    public float FinalDrive { get; set; } = CityBus.FinalDrive;
    public float Grip { get; set; } = CityBus.Grip;
    /// <summary>
    /// Null means not given, and ToTuning then derives the value from the body height.
    /// </summary>
    public float? CenterOfMassHeight { get; set; }
}

/// <summary>One bus of the catalogue: its look, size, price and handling.</summary>
public sealed class BusDesign
{
    /// <summary>
    /// Position in the catalogue list, set by Parse before validation; it is also the vehicle
    /// number that Get looks up.
    /// </summary>
    public int Index { get; internal set; }
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public BusStyle Style { get; set; } = BusStyle.City;
    public int Price { get; set; }
    public float Length { get; set; } = 12f;
    public float Width { get; set; } = 2.55f;
    public float Height { get; set; } = 3.2f;
    public float Wheelbase { get; set; } = 6f;
    public float WheelRadius { get; set; } = 0.5f;
    public string Body { get; set; } = "#D7263D";
    public string Stripe { get; set; } = "#FFFFFF";
    public string Roof { get; set; } = "#EDEDED";
    public CameraDesign Camera { get; set; } = new();
    public HandlingDesign Handling { get; set; } = new();

    public Color BodyColor => Color.FromHex(Body);
    public Color StripeColor => Color.FromHex(Stripe);
    public Color RoofColor => Color.FromHex(Roof);

    /// <summary>Height of the body floor above the road.</summary>
    public float FloorHeight => Style is BusStyle.Coach ? 0.55f : Style is BusStyle.School ? 0.5f : 0.32f;

    /// <summary>Front axle position from the bus centre (the front overhang grows with length).</summary>
    public float FrontAxleZ => Length / 2 - (Style == BusStyle.Articulated ? 2.7f : Math.Clamp(Length * 0.2f, 1.0f, 2.7f));
    /// <summary>
    /// With length 12 and wheelbase 6 the front overhang is 2.4, so the front axle lies at 3.6 and
    /// the rear one at -2.4, measured from the bus centre with the front towards +Z.
    /// </summary>
    public float RearAxleZ => FrontAxleZ - Wheelbase;
    /// <summary>The articulated bus's trailing axle under its rear section.</summary>
    public float TrailingAxleZ => -Length / 2 + 2.4f;
    /// <summary>
    /// Wheels are mounted 0.3 m in from the body side: a width of 2.55 gives 0.975 either side of
    /// the centre line.
    /// </summary>
    public float HalfTrack => Width / 2 - 0.3f;
    public bool DualRear => Style is not (BusStyle.Minibus);

    /// <summary>The driving figures for the vehicle package.</summary>
    public VehicleTuning ToTuning()
    {
        // Builds a new tuning on each call, gears cloned, so a caller may change its copy without
        // touching the design. A missing centre of mass becomes 0.3 of the height, held within 0.7
        // to 1.1: height 3.2 gives 0.96, while 4.4 would give 1.32 and is cut to 1.1.
        var h = Handling;
        var t = new VehicleTuning
        {
            MassKg = h.Mass,
            PeakTorqueNm = h.PeakTorque,
            TopSpeedKmh = h.TopSpeed,
            MaxSteerDeg = h.MaxSteer,
            BrakeDecel = h.Brake,
            GearRatios = (float[])h.Gears.Clone(),
            FinalDrive = h.FinalDrive,
            Grip = h.Grip,
            Wheelbase = Wheelbase,
            CenterOfMassHeight = h.CenterOfMassHeight ?? Math.Clamp(Height * 0.3f, 0.7f, 1.1f),
            DragArea = 0.65f * Width * Height,
        };
        // The mount sits one suspension travel above the wheel centre's height when the tyre
        // touches the road.
        float mountY = WheelRadius + t.SuspensionTravel;
        float x = HalfTrack;
        // The order is front left, front right, rear left, rear right, then the trailing pair.
        // BusModel builds its pivots by walking this list, and BusFactory hands them to the
        // controller in that order, so it must stay the same for both.
        t.Wheels.Add(new WheelDesign(new Vector3(-x, mountY, FrontAxleZ), WheelRadius, true, false));
        t.Wheels.Add(new WheelDesign(new Vector3(x, mountY, FrontAxleZ), WheelRadius, true, false));
        t.Wheels.Add(new WheelDesign(new Vector3(-x, mountY, RearAxleZ), WheelRadius, false, true));
        t.Wheels.Add(new WheelDesign(new Vector3(x, mountY, RearAxleZ), WheelRadius, false, true));
        if (Style == BusStyle.Articulated)
        {
            // The rear section follows the front through the joint; a counter-steering trailing
            // axle (the steering geometry turns it the other way) gives the single body that sweep.
            t.Wheels.Add(new WheelDesign(new Vector3(-x, mountY, TrailingAxleZ), WheelRadius, true, false) { SteerFactor = 0.9f });
            t.Wheels.Add(new WheelDesign(new Vector3(x, mountY, TrailingAxleZ), WheelRadius, true, false) { SteerFactor = 0.9f });
        }
        return t;
    }

    /// <summary>
    /// Yields one message per broken rule and nothing for a valid bus. The range checks are written
    /// as a negated "inside" test so that NaN, which fails every comparison, is reported too.
    /// </summary>
    public IEnumerable<string> Problems()
    {
        string who = $"bus {Index} ({(Id.Length > 0 ? Id : "no id")})";
        if (Id.Length == 0) yield return $"{who}: no id";
        if (Name.Length == 0) yield return $"{who}: no name";
        if (Price < 0) yield return $"{who}: negative price {Price}";
        if (!(Length >= 5 && Length <= 20)) yield return $"{who}: length {Length} m is outside 5..20";
        if (!(Width >= 1.8f && Width <= 2.6f)) yield return $"{who}: width {Width} m is outside 1.8..2.6";
        if (!(Height >= 2.2f && Height <= 4.5f)) yield return $"{who}: height {Height} m is outside 2.2..4.5";
        if (!(WheelRadius >= 0.25f && WheelRadius <= 0.7f)) yield return $"{who}: wheel radius {WheelRadius} m is outside 0.25..0.7";
        // The axle position is checked only once the wheelbase itself passes. A 12 m bus with a
        // wheelbase of 10 passes the first test (10 < 10.5), but its rear axle falls at -6.4,
        // beyond the limit of -5.5 for a 0.5 wheel, and is reported.
        if (!(Wheelbase >= 2.5f && Wheelbase < Length - 1.5f)) yield return $"{who}: wheelbase {Wheelbase} m does not fit the length";
        else if (RearAxleZ < -Length / 2 + WheelRadius) yield return $"{who}: the rear axle sits behind the body";
        foreach (var (field, hex) in new[] { ("body", Body), ("stripe", Stripe), ("roof", Roof) })
            if (!IsColour(hex)) yield return $"{who}: {field} colour \"{hex}\" is not #RRGGBB";
        if (!(Camera.Distance > 3 && Camera.Height > 0.5f)) yield return $"{who}: camera distance and height must be positive";
        foreach (var p in ToTuning().Problems()) yield return $"{who}: {p}";
    }

    /// <summary>
    /// Takes exactly seven characters, so the short form #FFF is refused; hex digits may be in
    /// either case.
    /// </summary>
    private static bool IsColour(string s) =>
        s.Length == 7 && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit);

    public override string ToString() => $"{Index}: {Name}";
}

/// <summary>The buses in vehicle-number order, read from the embedded buses.yaml.</summary>
public sealed class BusCatalog
{
    /// <summary>
    /// Mirrors the root of the YAML document, whose "buses" key holds the list.
    /// </summary>
    private sealed class FileShape { public List<BusDesign> Buses { get; set; } = new(); }

    public IReadOnlyList<BusDesign> Buses { get; }
    public int Count => Buses.Count;
    /// <summary>
    /// Throws for a number outside the list, unlike Get, which falls back to bus 0.
    /// </summary>
    public BusDesign this[int index] => Buses[index];

    /// <summary>
    /// Private, so a catalogue can only come out of Parse and has passed Validate.
    /// </summary>
    private BusCatalog(List<BusDesign> buses) => Buses = buses;

    private static BusCatalog? _default;

    /// <summary>The game's own catalogue (parsed once; the designs are read-only by convention).</summary>
    public static BusCatalog Default => _default ??= Parse(ReadEmbedded());

    /// <summary>The bus with this vehicle number; out-of-range numbers fall back to bus 0.</summary>
    public BusDesign Get(int index) => index >= 0 && index < Buses.Count ? Buses[index] : Buses[0];

    public static string ReadEmbedded()
    {
        var asm = typeof(BusCatalog).Assembly;
        // Single throws unless exactly one embedded resource name ends in buses.yaml.
        string name = asm.GetManifestResourceNames().Single(n => n.EndsWith("buses.yaml", StringComparison.Ordinal));
        using var s = asm.GetManifestResourceStream(name)!;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Parse and validate; any problem throws with every problem listed.</summary>
    public static BusCatalog Parse(string yaml)
    {
        var deserializer = new DeserializerBuilder()
            .WithNamingConvention(CamelCaseNamingConvention.Instance)
            .WithEnumNamingConvention(LowerCaseNamingConvention.Instance)
            .Build();
        // An empty document deserializes to null and is replaced by an empty shape, so it is
        // reported as "no buses" instead of failing on a null reference.
        FileShape file;
        try { file = deserializer.Deserialize<FileShape>(yaml) ?? new FileShape(); }
        catch (YamlException ex) { throw new InvalidDataException($"Bus catalogue: {ex.Message} {ex.InnerException?.Message}".Trim(), ex); }
        // Numbering comes first because the validation messages name each bus by its index.
        for (int i = 0; i < file.Buses.Count; i++) file.Buses[i].Index = i;
        var problems = Validate(file.Buses).ToList();
        if (problems.Count > 0) throw new InvalidDataException("Bus catalogue: " + string.Join("; ", problems));
        return new BusCatalog(file.Buses);
    }

    /// <summary>
    /// Checks the rules that span the list, then each bus by itself. Ids must be unique, as
    /// Liveries caches paint by id and two buses sharing one would share pictures. Empty ids are
    /// left to Problems, so they are not also reported as duplicates.
    /// </summary>
    public static IEnumerable<string> Validate(IReadOnlyList<BusDesign> buses)
    {
        if (buses.Count == 0) { yield return "no buses"; yield break; }
        if (buses[0].Price != 0) yield return "bus 0 must be free";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in buses)
        {
            if (b.Id.Length > 0 && !seen.Add(b.Id)) yield return $"bus {b.Index}: id \"{b.Id}\" is used twice";
            foreach (var p in b.Problems()) yield return p;
        }
    }
}
