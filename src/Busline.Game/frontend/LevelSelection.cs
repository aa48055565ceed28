using System.Collections;
using Busline.Engine.Platform;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>
/// The level panels: which level buttons can be pressed and which marker each shows, from each
/// mode's unlocked count; a press stores the level and loads the mode's scene behind the loading panel.
/// </summary>
public partial class LevelSelection : Script
{
    public const int LockedMarker = 0;
    public const int OpenMarker = 1;
    public const int CompletedMarker = 2;

    public List<GameObject> levelbutton = new();
    public List<GameObject> levelbtnmode2 = new();
    public List<GameObject> levelbtnmode3 = new();
    public GameObject mood = null!;
    public GameObject level = null!;
    public GameObject LOAD = null!;
    /// <summary>By mode (career, traffic rules, off-road): a notice shown while that mode's scene is not in the game.</summary>
    public List<GameObject> missingScene = new();

    protected override void Start()
    {
        Engine.Clock.TimeScale = 1;
        Log.Info(this.ReadInt(Keys.Unlockedlevels).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A malformed button in one mode must not leave the other modes' buttons unset.
        Engine.Run(this, nameof(levelmode1), levelmode1);
        Engine.Run(this, nameof(mode2level), mode2level);
        Engine.Run(this, nameof(mode3level), mode3level);
    }

    public void levelmode1() => Refresh(levelbutton, Keys.Unlockedlevels, CareerScene, 0);
    public void mode2level() => Refresh(levelbtnmode2, Keys.Unlockedlevelsmod2, TrafficScene, 1);
    public void mode3level() => Refresh(levelbtnmode3, Keys.Unlockedlevelsmod3, OffroadScene, 2);

    private void Refresh(List<GameObject> buttons, string key, string scene, int mode)
    {
        // A mode whose scene this build lacks offers nothing to press: a click would end on a dead loading panel.
        bool playable = Engine.HasScene(scene);
        if (mode < missingScene.Count) missingScene[mode].SetActive(!playable);
        if (!playable)
        {
            foreach (var b in buttons) SetPressable(b, false);
            return;
        }
        for (int j = 0; j < buttons.Count; j++)
        {
            var b = buttons[j];
            if (this.ReadInt(key) < j)
            {
                SetPressable(b, false);
                b.GetChild(LockedMarker).SetActive(true);
            }
            else
            {
                SetPressable(b, true);
                b.GetChild(LockedMarker).SetActive(false);
                b.GetChild(OpenMarker).SetActive(true);
            }
        }
        if (this.ReadInt(key) < 1) return;
        for (int j = 0; j < this.ReadInt(key) && j < buttons.Count; j++)
        {
            var b = buttons[j];
            SetPressable(b, true);
            b.GetChild(LockedMarker).SetActive(false);
            b.GetChild(OpenMarker).SetActive(false);
            b.GetChild(CompletedMarker).SetActive(true);
        }
    }

    private static void SetPressable(GameObject button, bool on)
    {
        var b = button.GetComponent<UiButton>() ?? throw new InvalidOperationException($"'{button.name}' has no button.");
        b.interactable = on;
    }

    public void SelectLevel(int Level) { levelNO = Level; StartSequence(LOADLL(), nameof(LOADLL)); }
    public void selectlevelss(int levels) { levelNO = levels; StartSequence(Loading(), nameof(Loading)); }
    public void selectlevelssss(int Levelssss) { levelNO = Levelssss; StartSequence(Loadingggg(), nameof(Loadingggg)); }

    public const string CareerScene = "Gameplay";
    public const string TrafficScene = "Traffic rule";
    public const string OffroadScene = "offroadmode";

    private IEnumerator LOADLL() => LoadBehindPanel(CareerScene);
    private IEnumerator Loading() => LoadBehindPanel(TrafficScene);
    private IEnumerator Loadingggg() => LoadBehindPanel(OffroadScene);

    private IEnumerator LoadBehindPanel(string scene)
    {
        var ads = Engine.Platform.Adverts;
        ads.ShowInterstitial();
        ads.ShowBanner(BannerKind.RectangleBottomLeft);
        LOAD.SetActive(true);
        // The panel stays up five seconds: the level is built ahead meanwhile.
        Engine.PrepareScene(scene);
        yield return Wait.ForSeconds(4);
        ads.HideAllBanners();
        yield return Wait.ForSeconds(1);
        Engine.LoadScene(scene);
    }

    public void bck() { level.SetActive(false); mood.SetActive(true); }
}
