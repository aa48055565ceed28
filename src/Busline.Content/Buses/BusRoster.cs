using Busline.Content.Levels;
using Busline.Engine.Audio;
using Busline.Engine.Scenes;
using Busline.Game;
using Busline.Vehicles;

namespace Busline.Content.Buses;

/// <summary>
/// The driving scenes' buses made ready for a mode: each gets its passenger record (door, door
/// sound, who boards and leaves at each level), the mode's bus script with the collision notes and
/// the per-level orbit angles, the cabin that replaces the body in first person, and the HUD's gears.
/// </summary>
public static class BusRoster
{
    /// <summary>A pneumatic hiss: hashed noise under a quick envelope (made once; every bus of every load shares it).</summary>
    public static AudioClip DoorHiss() => _hiss.Value;

    private static readonly Lazy<AudioClip> _hiss = new(() => AudioClip.Synth("door_hiss", 1.2, t =>
    {
        double env = Math.Exp(-t * 2.2) * Math.Min(1, t * 30);
        double x = Math.Sin(t * 12345.678) * 43758.5453;
        return (x - Math.Floor(x) - 0.5) * 0.8 * env;
    }));

    public static void Wire(Scene s, LevelController g, List<DrivableBus> buses, IReadOnlyList<OrbitDesign> orbits,
        Func<int, GameObject> boarding, Func<int, GameObject> leaving, Func<DrivableBus, BusTriggers> script,
        IEnumerable<GameObject> notes, ChaseCamera chase)
    {
        var hiss = DoorHiss();
        var noteList = notes.ToList();
        foreach (var b in buses)
        {
            var bus = b.Root;
            var sound = s.Create("DoorSound", bus).AddComponent(new SoundSource { Clip = hiss, Volume = 0.8f });
            var rec = bus.AddComponent(new busObjects { busDoor = b.Parts.DoorAnimator, Doorsound = sound });
            for (int i = 0; i < orbits.Count; i++)
            {
                rec.pickpasnger.Add(boarding(i));
                rec.DDroppasnger.Add(leaving(i));
            }
            var trigger = script(b);
            trigger.Notes.AddRange(noteList);
            foreach (var o in orbits)
            {
                trigger.orbitXval.Add(o.Pick[0]);
                trigger.orbitYval.Add(o.Pick[1]);
                trigger.orbitX2val.Add(o.Drop[0]);
                trigger.orbity2val.Add(o.Drop[1]);
            }
            bus.AddComponent(new carObj { carBodyMesh = b.Parts.BodyMesh, interior = b.Parts.Interior, PLAYER = bus, chaseCamera = chase });
            b.Controller.GearControl = g.scroller;
            g.player.Add(bus);
        }
    }
}
