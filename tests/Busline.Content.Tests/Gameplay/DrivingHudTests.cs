/*
 * Checks how overlapping HUD pieces share the screen in three driving scenes, each loaded through
 * CareerSceneTests.Engine. One test switches on the pause panel's siblings and then asks the UI
 * hit test which object gets a click at each button's centre. The other shows two collision notes
 * in turn and expects only the later one to remain. Neither test ticks the engine, so the results
 * must hold as soon as SetActive returns.
 */
using Busline.Content.Scenes;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Content.Tests.Gameplay;

public class DrivingHudTests
{
    public static TheoryData<string> DrivingScenes => [GameplayScene.SceneName, TrafficScene.SceneName, OffroadScene.SceneName];

    [Theory]
    [MemberData(nameof(DrivingScenes))]
    public void The_pause_panel_and_the_settings_it_opens_take_the_click_over_anything_else_on_screen(string sceneName)
    {
        var e = CareerSceneTests.Engine(0);
        var s = e.LoadSceneNow(sceneName);
        var g = s.FindAll<LevelController>().Single();
        var pause = g.panel[0];
        var canvas = pause.Parent!;
        // The settings overlay is a sibling of the pause panel, so it is left out of the loop
        // below and opened only after the pause buttons are checked.
        var settings = canvas.Find("SettingsOverlay")!;
        // Everything the mode can put up at once: its start button left on screen, a level's card,
        // messages, the other panels.
        foreach (var o in canvas.Children)
            if (o != pause && o != settings) o.SetActive(true);
        pause.SetActive(true);
        var buttons = pause.SelfAndDescendants().Select(o => o.GetComponent<UiButton>()).OfType<UiButton>().ToList();
        Assert.Equal(["ResumeButton", "RestartButton", "SettingsButton", "HomeButton"], buttons.Select(b => b.gameObject.name));
        foreach (var b in buttons)
            Assert.Same(b, e.Ui.HitTest(e.Ui.RectOf(b.gameObject).Center));

        settings.SetActive(true);
        var back = settings.Find("SettingsBack")!;
        Assert.Same(back, e.Ui.HitTest(e.Ui.RectOf(back).Center)?.gameObject);
    }

    [Theory]
    [MemberData(nameof(DrivingScenes))]
    public void A_collision_note_shown_hides_the_one_still_up_in_the_same_spot(string sceneName)
    {
        var e = CareerSceneTests.Engine(0);
        var s = e.LoadSceneNow(sceneName);
        // Single makes the test fail if a note is missing or its name is used twice in the scene.
        var notes = Enumerable.Range(0, 4).Select(n => s.RootObjects.SelectMany(r => r.SelfAndDescendants()).Single(o => o.name == "Note" + n)).ToList();
        Assert.All(notes, n => Assert.Equal(e.Ui.RectOf(notes[0]), e.Ui.RectOf(n)));
        // The higher index is shown first, so the expected result follows the order of showing and
        // not the position in the list.
        notes[3].SetActive(true);
        notes[1].SetActive(true);
        Assert.Equal([false, true, false, false], notes.Select(n => n.activeSelf));
    }
}
