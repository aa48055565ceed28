/*
 * Builds two sets of driving read-outs in code and keeps them in step with one bus. Awake creates
 * the compact panel and the dashboard, Start looks for a bus and a chase camera if none was
 * assigned, and LateUpdate copies the bus's state into both panels while the camera mode picks
 * which one shows. The two panels are fed the same values, so switching view needs no refresh. The
 * last speed and gear written are remembered, so their texts are rebuilt on a change and not on
 * each frame.
 */
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;

namespace Busline.Vehicles;

/// <summary>
/// The driving read-outs: a compact speed, gear and indicator panel in the chase view, and a
/// dashboard (speed, revs, gear, indicator and headlight tell-tales) in the cabin view. Put it on
/// an object under a UI canvas.
/// </summary>
public sealed class VehicleHud : Script
{
    private static readonly Color Green = new(60, 220, 90), Off = new(70, 80, 95), Blue = new(80, 150, 255);
    private GameObject? _compact, _dash;
    private UiText? _speed, _gear, _dashSpeed, _dashGear;
    private UiImage? _left, _right, _dashLeft, _dashRight, _revs, _beam;
    /// <summary>
    /// -1 and int.MinValue stand for "nothing written yet", so that the first update of a standing
    /// bus in D1 still counts as a change.
    /// </summary>
    private int _shownSpeed = -1;
    private int _shownGear = int.MinValue;

    public VehicleController? Vehicle { get; set; }
    public ChaseCamera? Camera { get; set; }

    /// <summary>
    /// These read-outs take their values from the compact panel's widgets, which are updated even
    /// while that panel is hidden. Before Awake the texts are empty and the lamps count as unlit.
    /// </summary>
    public string SpeedText => _speed?.text ?? "";
    public string GearText => _gear?.text ?? "";
    public bool LeftLit => _left?.Color == Green;
    public bool RightLit => _right?.Color == Green;
    public GameObject? Dashboard => _dash;

    protected override void Awake()
    {
        var scene = gameObject.Scene;
        // The panels anchor to this object's rectangle, so one is added and stretched if missing.
        // An existing UiRect keeps its own layout.
        if (gameObject.GetComponent<UiRect>() == null) gameObject.AddComponent<UiRect>().Stretch();
        // The arrows are drawn white so that the image colour alone decides between lit and unlit.
        // One picture serves both panels.
        var leftPic = UiBits.Arrow("hud_left", false, Color.White);
        var rightPic = UiBits.Arrow("hud_right", true, Color.White);

        _compact = UiBits.PanelImage(scene, gameObject, "SpeedPanel", UiAnchor.Bottom, 0, -20, 300, 96).gameObject;
        _speed = UiBits.Text(scene, _compact, "Speed", "0", UiAnchor.Left, 60, -10, 130, 52, 44, bold: true);
        UiBits.Text(scene, _compact, "Unit", "km/h", UiAnchor.Left, 60, 30, 130, 24, 18, UiBits.Dim);
        _gear = UiBits.Text(scene, _compact, "Gear", "D1", UiAnchor.Right, -58, 0, 70, 56, 34, UiBits.Accent, bold: true);
        _left = Img(scene, _compact, "LeftArrow", leftPic, UiAnchor.Left, 10, 0, 40);
        _right = Img(scene, _compact, "RightArrow", rightPic, UiAnchor.Right, -10, 0, 40);

        _dash = UiBits.PanelImage(scene, gameObject, "Dashboard", UiAnchor.Bottom, 0, -12, 480, 150, new Color(20, 22, 28, 235), 24).gameObject;
        _dashSpeed = UiBits.Text(scene, _dash, "DashSpeed", "0", UiAnchor.Center, -60, -14, 180, 80, 64, bold: true);
        UiBits.Text(scene, _dash, "DashUnit", "km/h", UiAnchor.Center, -60, 40, 180, 24, 20, UiBits.Dim);
        _dashGear = UiBits.Text(scene, _dash, "DashGear", "D1", UiAnchor.Center, 90, -14, 100, 60, 48, UiBits.Accent, bold: true);
        var revBack = UiBits.PanelImage(scene, _dash, "RevBar", UiAnchor.Top, 0, 10, 360, 14, new Color(50, 54, 62), 6);
        // The fill has the bar's own size, 360 by 14, so a fill amount of 1 covers it from end to
        // end.
        var revObj = UiBits.Rect(scene, revBack.gameObject, "Revs", UiAnchor.Left, 0, 0, 360, 14);
        _revs = revObj.AddComponent(new UiImage { Color = UiBits.Accent, CornerRadius = 6, Fill = FillMethod.Horizontal });
        _dashLeft = Img(scene, _dash, "DashLeft", leftPic, UiAnchor.Left, 24, 0, 56);
        _dashRight = Img(scene, _dash, "DashRight", rightPic, UiAnchor.Right, -24, 0, 56);
        _beam = Img(scene, _dash, "Headlamp", Beam(), UiAnchor.Right, -90, 34, 36);
        // The dashboard starts hidden with the compact panel showing. LateUpdate flips both
        // together and tests the dashboard alone, so they must start opposite.
        _dash.SetActive(false);
    }

    private static UiImage Img(Scene scene, GameObject parent, string name, Picture pic, UiAnchor a, float x, float y, float size)
    {
        var o = UiBits.Rect(scene, parent, name, a, x, y, size, size);
        return o.AddComponent(new UiImage { Picture = pic, Color = Off, PreserveAspect = true });
    }

    private static Picture Beam()
    {
        var p = new Picture("hud_beam", 48, 48);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                float dx = x - 16, dy = y - 24;
                // Half a headlamp: an ellipse centred on (16, 24) with radii 10 and 14, cut off
                // flat at x = 18. It therefore spans columns 6 to 18 and rows 10 to 38.
                bool lamp = dx * dx / 100f + dy * dy / 196f <= 1 && x <= 18;
                bool ray = x > 24 && x < 46 && (y - 8) % 10 < 3;
                if (lamp || ray) p.Set(x, y, Color.White);
            }
        return p;
    }

    protected override void Start()
    {
        // A bus assigned beforehand wins; otherwise the first driven one found is taken.
        // LateUpdate does not repeat the search, and with no bus it leaves the panels as they are.
        if (Vehicle == null)
            foreach (var v in gameObject.Scene.FindAll<VehicleController>()) if (v.IsDriven) { Vehicle = v; break; }
        Camera ??= gameObject.Scene.FindAll<ChaseCamera>().FirstOrDefault();
    }

    // A gearbox hunting between two gears would make a new string at every shift.
    private static readonly string[] DriveGears = Enumerable.Range(1, 9).Select(g => "D" + g).ToArray();

    /// <summary>
    /// Gears 1 to 9 come from the prepared array, so gear 3 reads entry 2, "D3". Gear 10 and above
    /// still work but build a new string.
    /// </summary>
    private static string GearName(int gear) =>
        gear < 0 ? "R" : gear == 0 ? "N" : gear <= DriveGears.Length ? DriveGears[gear - 1] : "D" + gear;

    protected override void LateUpdate()
    {
        var v = Vehicle;
        if (v == null) return;
        // With no camera the comparison is false, which leaves the compact panel showing.
        bool cabin = Camera?.Mode == CameraMode.FirstPerson;
        if (_dash!.activeSelf != cabin) { _dash.SetActive(cabin); _compact!.SetActive(!cabin); }
        int kmh = (int)MathF.Round(v.CurrentSpeed);
        if (kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            _speed!.text = kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _dashSpeed!.text = _speed.text;
        }
        if (v.Gear != _shownGear)
        {
            _shownGear = v.Gear;
            var text = GearName(v.Gear);
            _gear!.text = text;
            _dashGear!.text = text;
        }
        bool l = v.IndicatorLampOn && v.Indicator is IndicatorState.Left or IndicatorState.Both;
        bool r = v.IndicatorLampOn && v.Indicator is IndicatorState.Right or IndicatorState.Both;
        if (!v.IndicatorLampOn) l = r = false;
        _left!.Color = _dashLeft!.Color = l ? Green : Off;
        _right!.Color = _dashRight!.Color = r ? Green : Off;
        _beam!.Color = v.Headlights ? Blue : Off;
        var t = v.Tuning;
        // The bar starts at 80% of idle so that an idling engine still shows a little. With idle
        // 650 and redline 2300, 650 rpm gives (650 - 520) / (2300 - 520), about 0.07, and the
        // redline gives 1.
        _revs!.FillAmount = (v.Rpm - t.IdleRpm * 0.8f) / (t.RedlineRpm - t.IdleRpm * 0.8f);
    }
}
