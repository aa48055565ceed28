using System.Collections;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;
using Busline.Vehicles;

namespace Busline.Game;

/// <summary>The career bus: turns the route's volumes and untagged obstacles into calls on the controller.</summary>
public class Player : Script
{
    public Gameplay game = null!;
    /// <summary>Four notes; one shows after a collision with an untagged obstacle.</summary>
    public List<GameObject> Notes = new();
    public float distance = 14f;
    public float height = 5f;
    public List<int> orbitXval = new(), orbitYval = new();
    public List<int> orbitX2val = new(), orbity2val = new();

    protected override void Start()
    {
        var cam = game.chaseCameraObject.GetComponent<ChaseCamera>()!;
        cam.Distance = distance;
        cam.Height = height;
        Engine.Clock.TimeScale = 1f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.gameObject;
        switch (volume.tag)
        {
            case "pickpasnger":
                game.chaseCamera.Mode = CameraMode.ThirdPerson;
                game.SavedBusForSteps().GetComponent<RigidBody>()!.drag = 10f;
                Engine.Platform.Vibration.Vibrate();
                StartSequence(DELYIN(), nameof(DELYIN));
                StartSequence(game.doorAnim(volume, GetComponent<busObjects>()!.pickpasnger[LevelSelection.levelNO]), "doorAnim");
                other.enabled = false;
                volume.GetChild(0).SetActive(false);
                StartSequence(game.dmsge(), "dmsge");
                game.reversssimage();
                break;
            case "refuel":
                Engine.Platform.Vibration.Vibrate();
                game.SavedBusForSteps().GetComponent<RigidBody>()!.isKinematic = true;
                volume.GetChild(0).SetActive(false);
                StartSequence(fff(), nameof(fff));
                break;
            case "masgF":
                game.fuelbtn();
                break;
            case "Droppasnger":
                game.chaseCamera.Mode = CameraMode.ThirdPerson;
                StartSequence(delyinnn(), nameof(delyinnn));
                StartSequence(game.doorAnim(volume, GetComponent<busObjects>()!.DDroppasnger[LevelSelection.levelNO]), "doorAnim");
                other.enabled = false;
                volume.GetChild(0).SetActive(false);
                StartSequence(game.DropCom(), "DropCom");
                break;
        }
    }

    public IEnumerator DELYIN()
    {
        yield return Wait.ForSeconds(0.2);
        game.chaseCamera.OrbitX = orbitXval[LevelSelection.levelNO];
        game.chaseCamera.OrbitY = orbitYval[LevelSelection.levelNO];
    }

    public IEnumerator delyinnn()
    {
        yield return Wait.ForSeconds(0.2);
        game.chaseCamera.OrbitX = orbitX2val[LevelSelection.levelNO];
        game.chaseCamera.OrbitY = orbity2val[LevelSelection.levelNO];
    }

    public IEnumerator fff()
    {
        yield return Wait.ForSeconds(2);
        game.mainui.SetActive(false);
        game.fuelpp.SetActive(true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.tag != GameObject.Untagged) return;
        game.immmm();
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
