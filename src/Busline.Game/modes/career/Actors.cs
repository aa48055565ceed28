/*
 * Holds small scene behaviours for the career levels, which the engine runs through Start, Update
 * or OnTriggerEnter; they don't call one another. The two timed scenes are sequences that sleep
 * between steps, so changing one wait shifts every step after it. Level1cutscn alone works on
 * objects held by Gameplay, and it ends by showing the start button.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Engine.Ui;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>The level-0 opening: cameras, caption, the phone call and its dialogue, then the start button.</summary>
public class Level1cutscn : Script
{
    public Gameplay game = null!;

    protected override void Start() => StartSequence(Lvl1scn(), nameof(Lvl1scn));

    /// <summary>
    /// The waits add up to 55.8 s before the start button appears. The fade image goes on before
    /// each camera is switched off and goes off only afterwards, so keep that order.
    /// </summary>
    public IEnumerator Lvl1scn()
    {
        game.CAM2.SetActive(true);
        yield return Wait.ForSeconds(2);
        game.cutscnmasg[LevelSelection.levelNO].SetActive(true);
        game.fadeimage.SetActive(true);
        yield return Wait.ForSeconds(1.2);
        game.CAM2.SetActive(false);
        yield return Wait.ForSeconds(1);
        game.fadeimage.SetActive(false);
        game.cam31stlvl.SetActive(true);
        yield return Wait.ForSeconds(1);
        game.fadeimage.SetActive(true);
        yield return Wait.ForSeconds(1.3);
        game.cam31stlvl.SetActive(false);
        game.CALINGSCN.SetActive(true);
        game.doublescrn.SetActive(true);
        game.fadeimage.SetActive(false);
        game.cutscnmasg[LevelSelection.levelNO].SetActive(false);
        yield return Wait.ForSeconds(9);
        game.dialog[0].SetActive(true);
        // Needs six dialog entries: pass i waits 2 s, hides line i - 1 and shows line i, so the
        // last swap comes 10 s after dialog[0] appeared.
        for (int i = 1; i <= 5; i++)
        {
            yield return Wait.ForSeconds(2);
            game.dialog[i - 1].SetActive(false);
            game.dialog[i].SetActive(true);
        }
        yield return Wait.ForSeconds(0.5);
        game.fadeimage.SetActive(true);
        yield return Wait.ForSeconds(0.5);
        game.fadeimage.SetActive(false);
        game.cam1.SetActive(true);
        yield return Wait.ForSeconds(26);
        game.fadeimage.SetActive(true);
        yield return Wait.ForSeconds(1.3);
        game.cam1.SetActive(false);
        yield return Wait.ForSeconds(2);
        game.skipbtnlvl.SetActive(false);
        game.fadeimage.SetActive(false);
        game.startbtn.SetActive(true);
        game.path.GetChild(0).SetActive(false);
    }
}

/// <summary>The phone-call scene: the phone lights up, the worker picks it up.</summary>
public class move : Script
{
    public GameObject Mobile = null!, mobil2 = null!, phone = null!, worker1 = null!, worker2 = null!;

    protected override void Start() => StartSequence(StartScene(), nameof(StartScene));

    public IEnumerator StartScene()
    {
        yield return Wait.ForSeconds(0.5);
        Mobile.SetActive(true);
        yield return Wait.ForSeconds(3);
        phone.SetActive(true);
        yield return Wait.ForSeconds(1);
        worker1.SetActive(false);
        worker2.SetActive(true);
        yield return Wait.ForSeconds(0.5);
        mobil2.SetActive(true);
    }
}

/// <summary>A passenger walking its waypoints in order; at the last one it vanishes with its start point.</summary>
public class passengerpath : Script
{
    public float walingSpeed = 1.4f;
    public float rotationSpeed = 6f;
    public float Distance = 0.1f;
    public List<GameObject?> Way = new();
    private int count;
    public GameObject start_point = null!;

    public int Count => count;

    protected override void Update()
    {
        // An empty list or a missing waypoint ends the walk at once; this exit leaves start_point
        // as it is, unlike arrival at the last waypoint.
        if (count >= Way.Count || Way[count] == null)
        {
            gameObject.SetActive(false);
            return;
        }
        var target = Way[count]!;
        float dt = deltaTime;
        var here = gameObject.position;
        var to = target.position - here;
        float step = dt * walingSpeed;
        // A 0.02 s frame moves 0.028 m. If that would reach or pass the waypoint, the position
        // snaps to it, which also keeps Normalize away from a zero-length vector.
        gameObject.position = to.Length() <= step ? target.position : here + Vector3.Normalize(to) * step;
        // The turn is toward the waypoint's own rotation, not the direction of travel, so
        // waypoints must be placed facing the right way. A 0.02 s frame gives k = 0.12; the clamp
        // stops a long frame from overshooting.
        float k = Math.Clamp(dt * rotationSpeed, 0f, 1f);
        gameObject.rotation = Quaternion.Normalize(Quaternion.Lerp(gameObject.rotation, target.rotation, k));
        if (Vector3.Distance(gameObject.position, target.position) <= Distance)
        {
            // With three waypoints count runs 0, 1, 2 and stops there; reaching the third one
            // falls through to the ending below.
            if (count < Way.Count - 1)
            {
                count++;
                return;
            }
            start_point.SetActive(false);
            gameObject.SetActive(false);
        }
    }
}

/// <summary>In the driver's seat the cabin replaces the body and the engine quietens.</summary>
public class carObj : Script
{
    public GameObject carBodyMesh = null!;
    public GameObject interior = null!;
    public GameObject PLAYER = null!;
    public ChaseCamera chaseCamera = null!;

    /// <summary>
    /// Both branches write every frame, so an engine volume set elsewhere on this bus lasts only
    /// until the next Update.
    /// </summary>
    protected override void Update()
    {
        if (chaseCamera.Mode == CameraMode.FirstPerson)
        {
            var v = PLAYER.GetComponent<VehicleController>()!;
            v.MaxEngineVolume = 0.1f;
            v.IdleEngineVolume = 0.1f;
            carBodyMesh.SetActive(false);
            interior.SetActive(true);
        }
        else
        {
            carBodyMesh.SetActive(true);
            interior.SetActive(false);
            var v = PLAYER.GetComponent<VehicleController>()!;
            v.MaxEngineVolume = 0.5f;
            v.IdleEngineVolume = 0.5f;
        }
    }
}

/// <summary>The distance readout to a destination.</summary>
public class Destinstion : Script
{
    public GameObject endpoint = null!;
    public UiText distancetext = null!;
    private float distance;

    public float LastDistance => distance;

    protected override void Update()
    {
        distance = Vector3.Distance(endpoint.position, gameObject.position);
        // Changes nearly every tick while the bus moves: written as characters, so no string is
        // made until a frame draws it.
        Span<char> shown = stackalloc char[64];
        const string head = "distance:", tail = "meters";
        head.CopyTo(shown);
        // The number may use the 49 characters between the 9 of head and the 6 of tail, so tail
        // still fits after it. For 12.5, n is 4 and the label is 19 characters:
        // distance:12.5meters.
        if (!distance.TryFormat(shown[head.Length..^tail.Length], out int n, "0.#", CultureInfo.InvariantCulture))
        {
            distancetext.text = "distance:" + Format(distance) + "meters";
            return;
        }
        tail.CopyTo(shown[(head.Length + n)..]);
        distancetext.SetChars(shown[..(head.Length + n + tail.Length)]);
    }

    /// <summary>One decimal at most, always with a point: 12.5, 130, 7.3.</summary>
    public static string Format(float metres) => metres.ToString("0.#", CultureInfo.InvariantCulture);
}

/// <summary>Draws a body tagged "Player" that enters this volume onto the point <see cref="pos"/> over 2 s.</summary>
public class TATARGETPOINTRGET : Script
{
    public GameObject pos = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        // The collider may sit on a part of the vehicle, so the tag is checked on the object that
        // owns the body, and that object is moved.
        var body = other.Body;
        var obj = body?.gameObject ?? other.gameObject;
        if (obj.tag != "Player") return;
        Engine.Tweens.Move(obj, pos.position, 2f);
        Engine.Tweens.RotateLocal(obj, pos.localEulerAngles, 2f);
    }
}

/// <summary>Spins its object about its own z axis, <see cref="speed"/> turns per second.</summary>
public class zROTATION : Script
{
    public float speed = 0.5f;

    protected override void Update()
    {
        // At 0.5 turns per second a 0.02 s frame adds 3.6 degrees. The step is the right-hand
        // factor below, which turns the object about its own axis, not its parent's.
        float deg = speed * 360f * deltaTime;
        gameObject.localRotation = gameObject.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
    }
}
