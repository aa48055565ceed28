using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.Scenes;
using Busline.Game.Tests.Career;

namespace Busline.Game.Tests.Common;

/// <summary>The pieces the mode rigs build alike: a bus the test drives by hand, and a stop's volume.</summary>
public static class RigParts
{
    /// <summary>A hidden bus tagged "Player": a body and its box, a stub controller whose speed the test sets.</summary>
    public static GameObject Bus(Scene s, int index, Vector3 at)
    {
        var bus = s.Create("bus" + index, null, at);
        bus.tag = "Player";
        bus.SetActive(false);
        bus.AddComponent(new RigidBody { Mass = 12000, UseGravity = false });
        bus.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3.2f, 12) });
        bus.AddComponent(new StubBus { Index = index }).enabled = false;
        return bus;
    }

    /// <summary>The same bus with a door that swings on its flags, a door sound and the passenger record.</summary>
    public static GameObject BusWithDoor(Scene s, int index, Vector3 at, List<GameObject> boarders, List<GameObject> leavers)
    {
        var bus = Bus(s, index, at);
        var door = s.Create("door", bus);
        var anim = bus.AddComponent(new Animator());
        anim.Add(new FlagMotion { Flag = "DoorOpen", Part = door, OnLocalEuler = new Vector3(0, 90, 0) });
        anim.Add(new FlagMotion { Flag = "DoorClose", Part = door, ToRest = true });
        var sound = bus.AddComponent(new SoundSource { Clip = AudioClip.Synth("door", 0.5, t => Math.Sin(t * 400)) });
        var rec = bus.AddComponent(new busObjects { busDoor = anim, Doorsound = sound });
        rec.pickpasnger.AddRange(boarders);
        rec.DDroppasnger.AddRange(leavers);
        return bus;
    }
}
