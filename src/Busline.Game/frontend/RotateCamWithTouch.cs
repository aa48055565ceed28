using System.Numerics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Tweens;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>
/// Orbits the garage camera around the shown bus while the pointer is dragged from the centre of the
/// screen; on release the camera glides back to the bus's focus point and the interface fades back in.
/// Screen rectangles here are measured from the bottom-left corner.
/// </summary>
public class RotateCamWithTouch : Script
{
    public const float FadeSeconds = 0.5f;
    public const float ReturnRate = 5f;

    public float TranslateSpeed = 300f;
    public float AngleH;
    public GameObject? Target;
    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;
    public Rect clickArea;
    public UiGroup? canvas;
    public Rect fullScreenRect;
    public Rect click;
    public garage managerarage = null!;
    public bool shouldRotate;
    public bool dofade;

    private Vector2 ScreenSize => Engine.Ui.CanvasSize;

    /// <summary>The start area: the screen less its left and right sixths and its bottom 1/5.5.</summary>
    public static Rect StartArea(int w, int h) => new(w / 6, h / 5.5f, w / 1.5f, h);

    protected override void Awake()
    {
        fullScreenRect = new Rect(0, 0, ScreenSize.X, ScreenSize.Y);
    }

    protected override void OnEnable()
    {
        clickArea = click = StartArea((int)ScreenSize.X, (int)ScreenSize.Y);
        var focus = managerarage.vehicles[garage.vehicleNo].GetComponent<vehicleProperties>()!.carFocusCamPosition;
        pos = focus.position;
        rot = focus.rotation;
        AngleH += Engine.Input.GetAxis("Mouse X");
    }

    protected override void OnDisable()
    {
        // Switched off mid-drag: never leave the interface faded out.
        shouldRotate = false;
        if (dofade && canvas != null) { Engine.Tweens.Cancel(canvas.gameObject); canvas.alpha = 1; }
        dofade = false;
    }

    /// <summary>The pointer in bottom-left-origin screen coordinates.</summary>
    private Vector2 Pointer()
    {
        var p = Engine.Input.PointerPosition;
        return new Vector2(p.X, ScreenSize.Y - p.Y);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.PointerHeld)
        {
            // A drag that began on a button or slider belongs to that control.
            if (Engine.Ui.PointerCaptured && !shouldRotate) return;
            if (clickArea.Contains(Pointer()))
            {
                clickArea = fullScreenRect;
                shouldRotate = true;
                // The frame of the press: the pointer jumped there (a touch, or a click elsewhere
                // before), which is no drag and must not spin the camera.
                AngleH = input.PointerPressed ? 0 : input.GetAxis("Mouse X");
                if (!dofade)
                {
                    if (canvas != null) Engine.Tweens.Fade(canvas, 0, FadeSeconds).SetEase(Ease.InOutQuad);
                    dofade = true;
                }
            }
            return;
        }
        shouldRotate = false;
        if (dofade)
        {
            if (canvas != null) Engine.Tweens.Fade(canvas, 1, FadeSeconds).SetEase(Ease.InOutQuad);
            dofade = false;
        }
        float dt = deltaTime;
        gameObject.position = Vector3.Lerp(gameObject.position, pos, Math.Min(1f, Math.Max(0f, ReturnRate * dt)));
        gameObject.rotation = Quaternion.Lerp(gameObject.rotation, rot, Math.Min(1f, ReturnRate * dt));
        clickArea = click;
    }

    protected override void LateUpdate()
    {
        if (!shouldRotate) return;
        if (Target == null) { Log.Warning("Camera orbit has no target."); return; }
        gameObject.RotateAround(Target.position, Vector3.UnitY, AngleH * deltaTime * TranslateSpeed);
    }
}
