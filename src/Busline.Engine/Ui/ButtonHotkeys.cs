using Busline.Engine.Input;
using Busline.Engine.Platform;
using Busline.Engine.Scripts;

namespace Busline.Engine.Ui;

/// <summary>
/// The desktop keys shown beside buttons, for a whole scene: a key press clicks the topmost
/// interactable button showing that key ("A/LEFT" shows two) that the pointer could reach at its
/// centre. A covered button (under a dialog, a loading panel, a faded-out HUD) takes no key; nothing
/// takes a key while a name is being typed or the full-screen advert is open.
/// </summary>
public sealed class ButtonHotkeys : Script
{
    protected override void Update()
    {
        if (!AnyKeyDown(Engine.Input)) return;
        if (Engine.Ui.FocusedEntry != null || Engine.Ui.KeySpentOnEntry) return;
        if (Engine.Bindings.Busy(Engine.Input.CurrentTick)) return;
        if (Engine.Platform.Adverts is HouseAdverts { InterstitialOpen: true }) return;
        UiButton? target = null;
        foreach (var (o, rect, _, alpha) in Engine.Ui.VisibleElements())
            if (alpha > 0.05f && o.GetComponent<UiButton>() is { interactable: true, KeyPresses: true, Hotkey: { Length: > 0 } key } b
                && (Pressed(key) || PadPressed(b)) && Engine.Ui.HitTest(rect.Center) == b)
                target = b;
        target?.Click();
    }

    private bool Pressed(string keys)
    {
        foreach (var k in keys.Split('/'))
            if (Engine.Input.GetKeyDown(k.Trim())) return true;
        return false;
    }

    // A button standing for a driving action answers to the action's pad button as well.
    private bool PadPressed(UiButton b) =>
        b.ControlAction is { } a && Engine.Bindings.Pad(a) is { } pad && pad.StartsWith("PAD_", StringComparison.Ordinal) && Engine.Input.GetKeyDown(pad);

    private static bool AnyKeyDown(InputState input)
    {
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind == InputEventKind.KeyDown) return true;
        return false;
    }
}
