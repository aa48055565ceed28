using System.Collections;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>
/// The bus script the career and off-road modes share: it turns the route's pick-up and drop-off
/// volumes and untagged obstacles into calls on the mode's controller. A mode adds its own volume
/// tags and what follows a pick-up.
/// </summary>
public abstract class BusTriggers : Script
{
    /// <summary>Four notes; one shows after a collision with an untagged obstacle.</summary>
    public List<GameObject> Notes = new();
    public float distance = 14f;
    public float height = 5f;
    [PerLevel] public List<int> orbitXval = new(), orbitYval = new();
    [PerLevel] public List<int> orbitX2val = new(), orbity2val = new();

    /// <summary>The mode controller that receives every call.</summary>
    public abstract LevelController Controller { get; }

    /// <summary>The chase camera whose distance and height this bus sets when it first becomes active.</summary>
    protected virtual ChaseCamera ActivationCamera => Controller.chaseCamera;

    protected override void Start()
    {
        var cam = ActivationCamera;
        cam.Distance = distance;
        cam.Height = height;
        Engine.Clock.TimeScale = 1f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.gameObject;
        switch (volume.tag)
        {
            case "pickpasnger": PickUp(volume, other); break;
            case "Droppasnger": DropOff(volume, other); break;
            default: OnModeVolume(volume, other); break;
        }
    }

    private void PickUp(GameObject volume, Collider trigger)
    {
        var game = Controller;
        game.chaseCamera.Mode = CameraMode.ThirdPerson;
        game.SavedBusForSteps().GetComponent<RigidBody>()!.drag = 10f;
        Engine.Platform.Vibration.Vibrate();
        StartSequence(DELYIN(), nameof(DELYIN));
        StartSequence(game.doorAnim(volume, GetComponent<busObjects>()!.pickpasnger[LevelSelection.levelNO]), "doorAnim");
        trigger.enabled = false;
        volume.GetChild(0).SetActive(false);
        AfterPickUp();
    }

    /// <summary>What a mode starts after its pick-up steps (the career's messages, the off-road route switch).</summary>
    protected abstract void AfterPickUp();

    private void DropOff(GameObject volume, Collider trigger)
    {
        var game = Controller;
        game.chaseCamera.Mode = CameraMode.ThirdPerson;
        StartSequence(delyinnn(), nameof(delyinnn));
        StartSequence(game.doorAnim(volume, GetComponent<busObjects>()!.DDroppasnger[LevelSelection.levelNO]), "doorAnim");
        trigger.enabled = false;
        volume.GetChild(0).SetActive(false);
        StartSequence(game.DropCom(), "DropCom");
    }

    /// <summary>A volume whose tag only this mode knows; others do nothing.</summary>
    protected virtual void OnModeVolume(GameObject volume, Collider trigger) { }

    public IEnumerator DELYIN()
    {
        yield return Wait.ForSeconds(0.2);
        Controller.chaseCamera.OrbitX = orbitXval[LevelSelection.levelNO];
        Controller.chaseCamera.OrbitY = orbitYval[LevelSelection.levelNO];
    }

    public IEnumerator delyinnn()
    {
        yield return Wait.ForSeconds(0.2);
        Controller.chaseCamera.OrbitX = orbitX2val[LevelSelection.levelNO];
        Controller.chaseCamera.OrbitY = orbity2val[LevelSelection.levelNO];
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.tag != GameObject.Untagged) return;
        Controller.immmm();
        Engine.Platform.Vibration.Vibrate();
        Notes[Engine.Platform.Random.Range(0, 4)].SetActive(true);
        Invoke(noteOff, 2.7, nameof(noteOff));
    }

    public void noteOff()
    {
        Notes[0].SetActive(false);
        Notes[1].SetActive(false);
        Notes[2].SetActive(false);
        Notes[3].SetActive(false);
    }
}
