using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Game;

/// <summary>The passenger record on every bus: its door, door sound and who boards or leaves at each level.</summary>
public class busObjects : Script
{
    public Animator busDoor = null!;
    /// <summary>Passengers shown when they board at this level's pick-up stop, by level number.</summary>
    [PerLevel] public List<GameObject> pickpasnger = new();
    /// <summary>Passengers shown when they leave at this level's drop-off stop, by level number.</summary>
    [PerLevel] public List<GameObject> DDroppasnger = new();
    public SoundSource Doorsound = null!;
}
