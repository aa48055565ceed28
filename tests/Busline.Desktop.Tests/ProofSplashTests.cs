/*
 * Runs the proof splash scene headlessly through the engine's own input queue and clock, checking
 * the honk button and the turning bus. Start loads the scene and finds the button, and At plays
 * one event per tick.
 */
using Busline.Content.Scenes;
using Busline.Content.Ui;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Input;
using Busline.Engine.Ui;

namespace Busline.Desktop.Tests;

public class ProofSplashTests
{
    /// <summary>
    /// The button is found by its idle label, so the lookup must come before any honk changes the
    /// text.
    /// </summary>
    private static (GameEngine Engine, UiButton Button) Start()
    {
        var engine = new GameEngine();
        Busline.Content.SceneCatalog.RegisterAll(engine);
        engine.LoadSceneNow(ProofSplash.SceneName);
        var button = engine.Ui.FindButton(ProofSplash.IdleLabel)!;
        Assert.NotNull(button);
        return (engine, button);
    }

    /// <summary>
    /// Overwrites the event's tick with the current one, so the 0 passed by callers does not matter
    /// and the Tick that follows plays it.
    /// </summary>
    private static void At(GameEngine e, InputEvent ev)
    {
        e.Input.Enqueue(ev with { Tick = e.Clock.Tick });
        e.Tick();
    }

    [Fact]
    public void Button_lights_under_the_pointer_and_counts_honks()
    {
        var (engine, button) = Start();
        var image = button.GetComponent<UiImage>()!;
        var centre = engine.Ui.RectOf(button.gameObject).Center;
        engine.Tick();
        Assert.Equal(Theme.Accent, image.Color);

        At(engine, new InputEvent(0, InputEventKind.Move, X: centre.X, Y: centre.Y));
        Assert.NotEqual(Theme.Accent, image.Color);

        At(engine, new InputEvent(0, InputEventKind.Click, X: centre.X, Y: centre.Y));
        At(engine, new InputEvent(0, InputEventKind.KeyDown, "H"));
        // Moving the pointer away ends the hover colour, so the Good colour can be checked.
        At(engine, new InputEvent(0, InputEventKind.Move, X: 5, Y: 5));

        Assert.Equal("HONKED x2", button.gameObject.GetComponentInChildren<UiText>()!.text);
        Assert.Equal(Theme.Good, image.Color);
        Assert.Contains(engine.ActiveScene!.FindAll<UiText>(), t => t.text == "2 honks");
        Assert.Equal(2, engine.ActiveScene.FindAll<SoundSource>().Single().PlayCount);
        Assert.Equal("HonkButton.honk", button.Bindings[0].Action);
    }

    [Fact]
    public void Bus_turns_at_a_steady_rate()
    {
        var (engine, _) = Start();
        var bus = engine.ActiveScene!.Find("ProofBus")!;
        float before = bus.localEulerAngles.Y;
        // Sixty ticks are one second, so the rate is 30 degrees a second; DeltaAngle copes with
        // passing 360.
        for (int i = 0; i < 60; i++) engine.Tick();
        Assert.Equal(30f, Busline.Engine.Scenes.MathUtil.DeltaAngle(before, bus.localEulerAngles.Y), 2);
    }
}
