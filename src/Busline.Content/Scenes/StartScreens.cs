/*
 * Builds the three screens around the menu: the splash at launch, the driver profile, and the
 * loading screen. Each class registers its Build under a name constant, and the screens are
 * chained by handing such a name to a script: the splash passes on the profile's name, and the
 * other two pass the menu's. The builders only assemble objects and wire scripts together; the
 * waiting, saving and switching are left to those scripts.
 */
using Busline.Content.Art;
using Busline.Content.Ui;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Content.Scenes;

/// <summary>The title screen shown at launch while the quality level is chosen.</summary>
public static class SplashScene
{
    public const string Name = "splash";

    public static void Register() => SceneCatalog.Add(Name, Build);

    public static void Build(Scene scene)
    {
        FrontendParts.MenuEnvironment(scene);
        scene.Create("Saplash").AddComponent(new Saplash { scenename = ProfileScene.Name });
        // Every screen has a camera, so platform effects that act on it (vibration's shake) find one.
        scene.Create("Main Camera").AddComponent(new Camera());
        var canvas = UiKit.Canvas(scene);
        FrontendParts.Backdrop(scene, canvas, TitleArt.Title);
        var title = UiKit.Label(scene, canvas, "Title", "BUSLINE", UiAnchor.Top, 0, 70, 900, 110, Theme.TitleSize * 2.2f, bold: true, color: Theme.Accent);
        title.Shadow = true;
        UiKit.Label(scene, canvas, "Tagline", "City routes, traffic rules and dirt tracks", UiAnchor.Top, 0, 178, 900, 36, Theme.HeadingSize, color: Theme.Text).Shadow = true;
        var track = UiKit.Panel(scene, canvas, "SplashTrack", UiAnchor.Bottom, 0, -40, 420, 14, Theme.Panel);
        var bar = scene.Create("SplashBar", track);
        bar.AddComponent<UiRect>().Stretch(2);
        var fill = bar.AddComponent(new UiImage { Color = Theme.Accent, CornerRadius = 5, FillAmount = 0 });
        // The bar is given only its image and five seconds. Nothing here ties it to Saplash, so
        // its fill is a matter of time, not a measure of loading.
        canvas.AddComponent(new ProgressFill { Bar = fill, Seconds = 5 });
    }
}

/// <summary>The first-run profile panel, or straight on to loading once the garage has been reached.</summary>
public static class ProfileScene
{
    public const string Name = "profile";

    public static void Register() => SceneCatalog.Add(Name, Build);

    public static void Build(Scene scene)
    {
        FrontendParts.MenuEnvironment(scene);
        FrontendParts.Clicks(scene);
        scene.Create("Main Camera").AddComponent(new Camera());
        // Created first because the accept button binds to it, but its panel and load references
        // can only be filled at the end, once both exist.
        var check = scene.Create("ProfileCheck").AddComponent<ProfileCheck>();
        var canvas = UiKit.Canvas(scene);
        FrontendParts.Backdrop(scene, canvas, TitleArt.Backdrop);

        var panel = scene.Create("ProfilePanel", canvas);
        panel.AddComponent<UiRect>().Stretch();
        // The shade fills the screen and blocks the pointer, so what lies behind the form cannot
        // be pressed.
        panel.AddComponent(new UiImage { Color = Theme.Shade, BlocksPointer = true });
        var editor = ProfileEditor.Build(scene, panel);
        editor.Root.GetComponent<UiRect>()!.Position = new(0, 104);
        UiKit.Label(scene, panel, "ProfileTitle", "CREATE YOUR DRIVER PROFILE", UiAnchor.Top, 0, 64, 900, 36, Theme.HeadingSize, bold: true).Shadow = true;

        // Accept keeps whatever the player entered: names, age and the three pictures, then moves on.
        var accept = UiKit.Button(scene, panel, "AcceptButton", "ACCEPT", UiAnchor.Bottom, 0, -30, 300, 64, Theme.Accent, Icons.Play, "ENTER", Theme.HeadingSize);
        // The saves are bound ahead of acceptpermission, which moves the player on; keep it last
        // so that the entries are stored before the screen changes. Age has its own save because
        // it lives on a separate component.
        accept.Bind(editor.Profil, nameof(Profil.save));
        accept.Bind(editor.Age, nameof(SCLIDERVALUETEXT.save));
        accept.Bind(editor.Profil, nameof(Profil.SAVEdRIVER));
        accept.Bind(editor.Profil, nameof(Profil.SAVEPROFIL));
        accept.Bind(editor.Profil, nameof(Profil.saveflag));
        accept.Bind(check, nameof(ProfileCheck.acceptpermission));

        // The load panel hangs from the canvas, not from the profile panel, so hiding the form
        // does not hide it too.
        var load = FrontendParts.LoadingLook(scene, canvas, "LoadPanel", 6, "Tip: complete a level to earn 3000 coins.");
        load.AddComponent(new Loading { scenename = MenuScene.Name });
        // Switched off so the form is what shows first; ProfileCheck holds the reference to bring
        // it up.
        load.SetActive(false);
        check.profilePanal = panel;
        check.load = load;
    }
}

/// <summary>The loading screen the driving scenes go home through.</summary>
public static class LoadingScene
{
    /// <summary>
    /// This name is in capitals, unlike the other two, so refer to the constant rather than typing
    /// it.
    /// </summary>
    public const string Name = "LOADING";

    public static void Register() => SceneCatalog.Add(Name, Build);

    public static void Build(Scene scene)
    {
        FrontendParts.MenuEnvironment(scene);
        scene.Create("Main Camera").AddComponent(new Camera());
        var canvas = UiKit.Canvas(scene);
        // Unlike the profile screen's copy, this panel stays active, so it shows as soon as the
        // scene opens.
        var look = FrontendParts.LoadingLook(scene, canvas, "LoadingScreen", 6, "Tip: buy new buses in the garage and paint them in your country's colours.");
        look.AddComponent(new Loading { scenename = MenuScene.Name });
    }
}
