using System.Numerics;
using Busline.Engine.Input;
using Busline.Engine.Scenes;

namespace Busline.Engine.Ui;

/// <summary>
/// Layout and pointer handling for the UI model. Hit-testing is here, not in the host, so a
/// headless test can click a button by its coordinates. Later objects in depth-first order are on
/// top. A button fires when pressed and released over it; a slider follows the held pointer; a text
/// entry takes focus on press and receives typed text.
/// </summary>
public sealed class UiSystem
{
    public static readonly Vector2 Reference = new(1280, 720);
    private readonly GameEngine _engine;
    private UiButton? _pressedButton;
    private UiSlider? _dragSlider;

    public UiSystem(GameEngine engine)
    {
        _engine = engine;
        Notices = new NoticeBoard(engine);
    }

    /// <summary>The host's messages to the player, over any scene.</summary>
    public NoticeBoard Notices { get; }

    /// <summary>The canvas in reference pixels; wider or taller than 1280×720 when the window's aspect differs.</summary>
    public Vector2 CanvasSize { get; set; } = Reference;

    public UiTextEntry? FocusedEntry { get; private set; }

    /// <summary>True while a press that began on a UI control is held (cameras ignore such drags).</summary>
    public bool PointerCaptured => _pressedButton != null || _dragSlider != null;

    /// <summary>An overlay that takes all pointer input first (the interstitial advert).</summary>
    public Func<Vector2, bool>? Overlay { get; set; }

    /// <summary>Canvases narrower than this cannot fit the top banner between the corners of a HUD.</summary>
    public const float NarrowCanvas = 1100f;

    /// <summary>
    /// Reference pixels at the top kept clear for the top banner while it shows on a narrow canvas,
    /// so it covers no part of the interface (on a wide one it fits between the corners).
    /// </summary>
    public float TopInset =>
        CanvasSize.X < NarrowCanvas && _engine.Platform.Adverts is Busline.Engine.Platform.HouseAdverts { Enabled: true } ads
        && (ads.IsShown(Busline.Engine.Platform.BannerKind.Top) || ads.IsShown(Busline.Engine.Platform.BannerKind.AdaptiveTop))
            ? Busline.Engine.Platform.HouseAdverts.BannerRect(Busline.Engine.Platform.BannerKind.Top).H
            : 0f;

    public Rect Screen
    {
        get
        {
            float top = TopInset;
            return new(0, top, CanvasSize.X, CanvasSize.Y - top);
        }
    }

    /// <summary>The scale from reference pixels to window pixels for a window of this size.</summary>
    public static float ScaleFor(float windowW, float windowH) =>
        MathF.Sqrt(windowW / Reference.X * (windowH / Reference.Y));

    public Rect RectOf(GameObject o)
    {
        var parentRect = Screen;
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<UiRect>() != null) { parentRect = RectOf(p); break; }
        var r = o.GetComponent<UiRect>();
        return r == null ? parentRect : r.Resolve(parentRect);
    }

    internal void Reset()
    {
        _pressedButton = null;
        _dragSlider = null;
        FocusedEntry = null;
    }

    /// <summary>The topmost pointer-sensitive UI object under <paramref name="p"/>.</summary>
    public Component? HitTest(Vector2 p)
    {
        var scene = _engine.ActiveScene;
        if (scene == null) return null;
        Component? hit = null;
        var roots = scene.RootObjects;
        var screen = Screen;
        for (int i = 0; i < roots.Count; i++)
            Walk(roots[i], p, screen, new Rect(-1e9f, -1e9f, 2e9f, 2e9f), ref hit);
        return hit;
    }

    private void Walk(GameObject o, Vector2 p, Rect parentRect, Rect clip, ref Component? hit)
    {
        if (!o.activeInHierarchy) return;
        var group = o.GetComponent<UiGroup>();
        if (group != null && !group.BlocksPointer) return;
        var ur = o.GetComponent<UiRect>();
        var rect = ur == null ? parentRect : ur.Resolve(parentRect);
        if (ur != null && clip.Contains(p) && rect.Contains(p))
        {
            Component? c = (Component?)o.GetComponent<UiButton>() ?? (Component?)o.GetComponent<UiSlider>() ?? o.GetComponent<UiTextEntry>();
            if (c == null && o.GetComponent<UiImage>() is { BlocksPointer: true } img) c = img;
            if (c != null) hit = c;
        }
        if (ur is { ClipChildren: true }) clip = clip.Intersect(rect);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], p, rect, clip, ref hit);
    }

    /// <summary>Every visible object with a UiRect, in draw order, with its rectangle and clip; the notices last.</summary>
    public IEnumerable<(GameObject Obj, Rect Rect, Rect Clip, float Alpha)> VisibleElements()
    {
        // Walked every tick: the lists are reused (a walk inside a walk takes another).
        var list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<(GameObject, Rect, Rect, float)>();
        try
        {
            CollectVisible(list);
            foreach (var e in list) yield return e;
        }
        finally
        {
            list.Clear();
            _spareLists.Push(list);
        }
    }

    /// <summary>The same as <see cref="VisibleElements"/>, into a list of the caller's (the renderer's, every frame).</summary>
    public void CollectVisible(List<(GameObject Obj, Rect Rect, Rect Clip, float Alpha)> into)
    {
        into.Clear();
        var unclipped = new Rect(-1e9f, -1e9f, 2e9f, 2e9f);
        var screen = Screen;
        if (_engine.ActiveScene is { } scene)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], screen, unclipped, 1f, into);
        }
        var notices = Notices.Roots();
        for (int i = 0; i < notices.Count; i++) Collect(notices[i], screen, unclipped, 1f, into);
    }

    private readonly Stack<List<(GameObject, Rect, Rect, float)>> _spareLists = new();

    private static void Collect(GameObject o, Rect parentRect, Rect clip, float alpha, List<(GameObject, Rect, Rect, float)> list)
    {
        if (!o.activeInHierarchy) return;
        var group = o.GetComponent<UiGroup>();
        if (group != null) alpha *= group.alpha;
        var ur = o.GetComponent<UiRect>();
        var rect = ur == null ? parentRect : ur.Resolve(parentRect);
        if (ur != null) list.Add((o, rect, clip, alpha));
        if (ur is { ClipChildren: true }) clip = clip.Intersect(rect);
        // By index: the renderer walks the whole scene every frame and must not allocate per object.
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], rect, clip, alpha, list);
    }

    /// <summary>True in a tick whose Enter, Escape or Tab closed a text entry: that key is spent.</summary>
    public bool KeySpentOnEntry { get; private set; }

    internal void ProcessInput(InputState input)
    {
        KeySpentOnEntry = false;
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            var p = new Vector2(ev.X, ev.Y);
            switch (ev.Kind)
            {
                case InputEventKind.Press: Press(p); break;
                case InputEventKind.Release: Release(p); break;
                case InputEventKind.Click: Press(p); Release(p); break;
                case InputEventKind.Move: if (_dragSlider != null) Drag(_dragSlider, p); break;
                case InputEventKind.Text: if (FocusedEntry is { } f && f.gameObject.activeInHierarchy) f.Type(ev.Text); break;
                case InputEventKind.KeyDown when ev.Name == "BACKSPACE":
                    if (FocusedEntry is { } fe && fe.gameObject.activeInHierarchy) fe.Backspace();
                    break;
                case InputEventKind.KeyDown when ev.Name is "ENTER" or "ESCAPE" or "TAB":
                    if (FocusedEntry != null) KeySpentOnEntry = true;
                    Unfocus();
                    break;
            }
        }
    }

    private void Press(Vector2 p)
    {
        if (Overlay != null && Overlay(p)) return;
        var hit = HitTest(p);
        if (hit is not UiTextEntry) Unfocus();
        switch (hit)
        {
            case UiButton b when b.interactable:
                _pressedButton = b; b.Pressed = true; b.Held = true; break;
            case UiSlider s when s.interactable:
                _dragSlider = s; Drag(s, p); break;
            case UiTextEntry t:
                if (FocusedEntry != t) Unfocus();
                FocusedEntry = t; t.Focused = true; break;
        }
    }

    private void Release(Vector2 p)
    {
        _dragSlider = null;
        var b = _pressedButton;
        _pressedButton = null;
        if (b == null) return;
        b.Pressed = false; b.Held = false;
        if (HitTest(p) == b) b.Click();
    }

    private void Drag(UiSlider s, Vector2 p)
    {
        if (!s.gameObject.activeInHierarchy) { _dragSlider = null; return; }
        var r = RectOf(s.gameObject);
        float t = r.W > 0 ? MathUtil.Clamp01((p.X - r.X) / r.W) : 0;
        s.value = s.MinValue + t * (s.MaxValue - s.MinValue);
    }

    private void Unfocus()
    {
        if (FocusedEntry != null) FocusedEntry.Focused = false;
        FocusedEntry = null;
    }

    /// <summary>Find a visible button whose label (a UiText on it or below it) reads <paramref name="label"/>.</summary>
    public UiButton? FindButton(string label)
    {
        foreach (var (o, _, _, _) in VisibleElements())
            if (o.GetComponent<UiButton>() is { } b && o.GetComponentInChildren<UiText>()?.text == label) return b;
        return null;
    }
}
