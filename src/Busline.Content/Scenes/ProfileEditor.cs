using Busline.Content.Art;
using Busline.Content.Ui;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Content.Scenes;

// The profile editor's own widgets: they fit the snapping lists and name fields this scene lays
// out to the editor's script, and hold no game rules of their own.

/// <summary>
/// Picks the entry a picture list comes to rest on, so the arrows (and the list going back to the
/// saved entry) choose exactly what a click on the shown picture would: the save button then saves
/// the picture the player sees.
/// </summary>
public sealed class SnapPick : Script
{
    public SnapList List = null!;
    public List<UiButton> Picks = new();
    private int _picked = -1;

    protected override void Update()
    {
        int i = List.CurrentPanel;
        if (i == _picked || i < 0 || i >= Picks.Count) return;
        _picked = i;
        Picks[i].Click();
    }
}

/// <summary>The saved age beside its caption when the editor opens ("-" before any is saved); saving writes it anew.</summary>
public sealed class SavedAgeText : Script
{
    public UiText Text = null!;

    protected override void Start()
    {
        var saved = this.ReadText(Keys.AGE);
        Text.text = saved.Length > 0 ? saved : "-";
    }
}

/// <summary>
/// The letters used out of a name field's limit, beside its caption; when typing ran past the
/// limit it says that the rest was cut, so a name that stops short is not a mystery.
/// </summary>
public sealed class LetterCount : Script
{
    public const int CutTicks = 180;
    public UiTextEntry Entry = null!;
    public UiText Text = null!;
    private int _last;
    private long _cutUntil = -1;

    private static int Letters(string s) => new System.Globalization.StringInfo(s).LengthInTextElements;

    protected override void Update()
    {
        int n = Letters(Entry.text);
        string typed = Engine.Input.TypedText;
        if (Entry.Focused && typed.Length > 0 && _last + Letters(typed) > n && n >= Entry.CharacterLimit)
            _cutUntil = Engine.Clock.Tick + CutTicks;
        _last = n;
        bool cut = Engine.Clock.Tick < _cutUntil;
        Text.text = cut ? $"{Entry.CharacterLimit} letters at most" : $"{n}/{Entry.CharacterLimit}";
        Text.Color = cut ? Theme.Accent : Theme.TextDim;
    }
}

/// <summary>What a built profile editor hands its screen: the scripts the screen's own buttons call.</summary>
public sealed record ProfileEditorParts(GameObject Root, Profil Profil, SCLIDERVALUETEXT Age, UiTextEntry Name, UiTextEntry Company);

/// <summary>
/// The profile editor: name and company fields, the age slider, and the driver picture, logo and
/// flag lists (each with its own save button). Used by the first-run profile panel and the menu.
/// </summary>
public static class ProfileEditor
{
    public const float DefaultAge = 30;
    public const int MinAge = 18, MaxAge = 70;

    public static ProfileEditorParts Build(Scene scene, GameObject parent)
    {
        var root = UiKit.Rect(scene, parent, "ProfileEditor", UiAnchor.Top, 0, 70, 1200, 500);
        var profil = root.AddComponent(new Profil
        {
            Picture = Logos.Companies.ToList(),
            DRIVERPIC = Portraits.Drivers.ToList(),
            flagpic = Flags.Pictures.ToList(),
        });

        // Left: names and age.
        var left = UiKit.Panel(scene, root, "NamesPanel", UiAnchor.TopLeft, 0, 0, 470, 500);
        UiKit.Label(scene, left, "NameCaption", "DRIVER NAME", UiAnchor.TopLeft, 24, 16, 420, 28, Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);
        var name = Entry(scene, left, "NameField", "Type your name", 48);
        UiKit.Label(scene, left, "CompanyCaption", "COMPANY NAME", UiAnchor.TopLeft, 24, 114, 420, 28, Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);
        var company = Entry(scene, left, "CompanyField", "Your bus company", 146);
        profil.nametext = name;
        profil.COMPANYtext = company;
        foreach (var (entry, y) in new[] { (name, 16f), (company, 114f) })
        {
            var count = UiKit.Label(scene, left, entry.gameObject.name + "Count", "", UiAnchor.TopLeft, 24, y, 420, 28, Theme.SmallSize, TextAlign.Right, Theme.TextDim, bold: true);
            left.AddComponent(new LetterCount { Entry = entry, Text = count });
        }
        var saveNames = UiKit.Button(scene, left, "SaveNames", "SAVE NAMES", UiAnchor.TopLeft, 24, 210, 200, 50, Theme.Good, Icons.Check);
        saveNames.Bind(profil, nameof(Profil.save));
        var namesSaved = FrontendParts.Notice(scene, left, "NamesSaved", "Names saved", UiAnchor.TopLeft, 236, 210, 210, 50);
        namesSaved.Message = () => profil.Companyname.Length == 0 && profil.playername.Length == 0 ? "Saved (no names)" : "Names saved";
        saveNames.Bind(namesSaved, nameof(Notice.show));

        UiKit.Label(scene, left, "AgeCaption", "AGE", UiAnchor.TopLeft, 24, 290, 200, 28, Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);
        var sliderObj = UiKit.Rect(scene, left, "AgeSlider", UiAnchor.TopLeft, 24, 326, 320, 36);
        sliderObj.AddComponent(new UiImage { Color = Theme.PanelLight, CornerRadius = 10 });
        var slider = sliderObj.AddComponent(new UiSlider { MinValue = MinAge, MaxValue = MaxAge, WholeNumbers = true });
        slider.SetWithoutNotify(DefaultAge);
        var valueObj = UiKit.Rect(scene, sliderObj, "AgeValue", UiAnchor.Right, 70, 0, 60, 36);
        valueObj.AddComponent(new UiText { text = "", FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Accent });
        var savedAge = UiKit.Label(scene, left, "SavedAge", "-", UiAnchor.TopLeft, 370, 380, 80, 50, Theme.BodySize, TextAlign.Left, Theme.Text, bold: true);
        var age = valueObj.AddComponent(new SCLIDERVALUETEXT { age = savedAge });
        savedAge.gameObject.AddComponent(new SavedAgeText { Text = savedAge });
        UiKit.Button(scene, left, "SaveAge", "SAVE AGE", UiAnchor.TopLeft, 24, 380, 200, 50, Theme.Good, Icons.Check).Bind(age, nameof(SCLIDERVALUETEXT.save));
        UiKit.Label(scene, left, "SavedAgeCaption", "Saved:", UiAnchor.TopLeft, 240, 380, 120, 50, Theme.SmallSize, TextAlign.Right, Theme.TextDim);
        UiKit.Label(scene, left, "Hint", "Use the arrows or pick a picture, then save it.", UiAnchor.Bottom, 0, -14, 440, 28, Theme.SmallSize, color: Theme.TextDim);

        // Right: the three picture lists.
        var right = UiKit.Panel(scene, root, "PicturesPanel", UiAnchor.TopRight, 0, 0, 710, 500);
        profil.DRIVERIMAGE = PictureRow(scene, right, "Driver", "DRIVER PICTURE", 0, Portraits.Drivers, Keys.DRIVERIMAGE,
            (b, i) => b.Bind(profil, nameof(Profil.SELECTDRIVERPROFIL), i), b => b.Bind(profil, nameof(Profil.SAVEdRIVER)), null);
        profil.COMPANYImage = PictureRow(scene, right, "Logo", "COMPANY LOGO", 1, Logos.Companies, Keys.COMPANYLOGO,
            (b, i) => b.Bind(profil, nameof(Profil.SelectProfile), i), b => b.Bind(profil, nameof(Profil.SAVEPROFIL)), null);
        profil.flagimage = PictureRow(scene, right, "Flag", "COUNTRY FLAG", 2, Flags.Pictures, Keys.flagimage,
            (b, i) =>
            {
                b.Bind(profil, nameof(Profil.Selectflag), i);
                if (Flags.All[i].PaintCountry is { } country) b.Bind(profil, nameof(Profil.flag), country);
            },
            b => b.Bind(profil, nameof(Profil.saveflag)), i => Flags.All[i].Label);
        return new ProfileEditorParts(root, profil, age, name, company);
    }

    private static UiTextEntry Entry(Scene scene, GameObject parent, string name, string placeholder, float y)
    {
        var o = UiKit.Rect(scene, parent, name, UiAnchor.TopLeft, 24, y, 420, 54);
        o.AddComponent(new UiImage { Color = Color.FromHex("#F4F6FA"), CornerRadius = 10, Outline = Theme.Accent });
        return o.AddComponent(new UiTextEntry { Placeholder = placeholder, CharacterLimit = 20 });
    }

    /// <summary>
    /// One list row: caption, the chosen picture, a snapping list of every picture (press one to
    /// pick it), arrows, and the save button.
    /// </summary>
    private static UiImage PictureRow(Scene scene, GameObject parent, string id, string caption, int row, IReadOnlyList<Picture> pictures,
        string savedKey, Action<UiButton, int> bindPick, Action<UiButton> bindSave, Func<int, string>? label)
    {
        float y = 14 + row * 160;
        UiKit.Label(scene, parent, id + "Caption", caption, UiAnchor.TopLeft, 24, y, 300, 26, Theme.SmallSize, TextAlign.Left, Theme.TextDim, bold: true);

        var chosenFrame = UiKit.Panel(scene, parent, id + "Chosen", UiAnchor.TopLeft, 24, y + 32, 110, 110, Theme.PanelLight);
        var chosen = scene.Create(id + "ChosenPicture", chosenFrame);
        chosen.AddComponent<UiRect>().Stretch(8);
        var display = chosen.AddComponent(new UiImage { Picture = pictures[0], PreserveAspect = true });

        UiKit.Button(scene, parent, id + "Prev", "", UiAnchor.TopLeft, 160, y + 62, 44, 50, Theme.Info, Icons.Left);
        var listObj = UiKit.Rect(scene, parent, id + "List", UiAnchor.TopLeft, 212, y + 26, 250, 122);
        listObj.GetComponent<UiRect>()!.ClipChildren = true;
        var content = UiKit.Rect(scene, listObj, id + "Content", UiAnchor.Left, 0, 0, 250, 122);
        var picks = new List<UiButton>();
        for (int i = 0; i < pictures.Count; i++)
        {
            var cell = UiKit.Rect(scene, content, $"{id}Entry{i}", UiAnchor.Left, 0, 0, 240, 118);
            var b = FrontendParts.PictureButton(scene, cell, $"{id}Pick{i}", pictures[i], UiAnchor.Top, 0, 0, label == null ? 118 : 150, label == null ? 118 : 92);
            bindPick(b, i);
            picks.Add(b);
            if (label != null) UiKit.Label(scene, cell, $"{id}Name{i}", label(i), UiAnchor.Bottom, 0, 0, 240, 24, Theme.SmallSize, bold: true);
        }
        var snap = listObj.AddComponent(new SnapList { content = content });
        listObj.AddComponent(new SnapPick { List = snap, Picks = picks });
        listObj.AddComponent(new snapToElem { content = content, prefName = savedKey });
        parent.Find(id + "Prev")!.GetComponent<UiButton>()!.BindInternal("SnapList.PreviousPanel", snap.PreviousPanel);
        UiKit.Button(scene, parent, id + "Next", "", UiAnchor.TopLeft, 470, y + 62, 44, 50, Theme.Info, Icons.Right).BindInternal("SnapList.NextPanel", snap.NextPanel);

        var save = UiKit.Button(scene, parent, id + "Save", "SAVE", UiAnchor.TopLeft, 540, y + 62, 140, 50, Theme.Good, Icons.Check);
        bindSave(save);
        save.Bind(FrontendParts.Notice(scene, parent, id + "Saved", "Saved", UiAnchor.TopLeft, 540, y + 116, 150, 30), nameof(Notice.show));
        return display;
    }
}
