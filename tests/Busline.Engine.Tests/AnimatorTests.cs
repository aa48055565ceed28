/*
 * Swings a door through an Animator whose two flags each drive a one-second motion on the same
 * part, one to 90 degrees and one back to rest, reading the angle after counted ticks.
 */
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Scenes;

namespace Busline.Engine.Tests;

public class AnimatorTests
{
    [Fact]
    public void Door_flags_swing_the_door_open_and_shut()
    {
        Animator anim = null!;
        GameObject door = null!;
        var (e, _) = Fixture.Make(s =>
        {
            var bus = s.Create("bus");
            door = s.Create("door", bus);
            anim = bus.AddComponent<Animator>();
            anim.Add(new FlagMotion { Flag = "DoorOpen", Part = door, OnLocalEuler = new Vector3(0, 90, 0), Seconds = 1 });
            anim.Add(new FlagMotion { Flag = "DoorClose", Part = door, ToRest = true, Seconds = 1 });
        });
        anim.SetBool("DoorOpen", true);
        // At 60 ticks a second the swing needs 60 ticks; the extra one makes sure it has ended.
        e.Run(61);
        Assert.Equal(90f, door.localEulerAngles.Y, 1);
        anim.SetBool("DoorOpen", false);
        anim.SetBool("DoorClose", true);
        // Half of the 60 ticks, so progress reads near 0.5.
        e.Run(30);
        Assert.InRange(anim.Progress(door), 0.4f, 0.6f);
        e.Run(31);
        Assert.Equal(0f, door.localEulerAngles.Y, 1);
        Assert.Throws<ArgumentException>(() => anim.SetBool("doorOpen", true)); // parameters are case-sensitive
    }
}
