using Busline.Engine.Rendering;

namespace Busline.Content.Ui;

/// <summary>One theme for every screen: rounded panels, one accent colour, readable sizes.</summary>
public static class Theme
{
    public static readonly Color Accent = Color.FromHex("#FFB400");      // school-bus amber
    public static readonly Color AccentDark = Color.FromHex("#C98A00");
    public static readonly Color Panel = Color.FromHex("#1E2A3AE6");      // deep blue, slightly see-through
    /// <summary>The panel colour without the see-through: for panels over the 3D garage, where a bus behind would show.</summary>
    public static readonly Color PanelSolid = Color.FromHex("#1E2A3AFF");
    public static readonly Color PanelLight = Color.FromHex("#2E4058F0");
    public static readonly Color Text = Color.FromHex("#FFFFFF");
    public static readonly Color TextDim = Color.FromHex("#B8C4D6");
    public static readonly Color Good = Color.FromHex("#3CC46B");
    public static readonly Color Bad = Color.FromHex("#E5483C");
    public static readonly Color Info = Color.FromHex("#3A8DDE");
    public static readonly Color Shade = Color.FromHex("#000000A0");

    public const float Corner = 14f;
    public const float TitleSize = 44f;
    public const float HeadingSize = 30f;
    public const float BodySize = 22f;
    /// <summary>Nothing on screen is smaller than this.</summary>
    public const float SmallSize = 18f;
}
