using System.Collections;
using Busline.Engine.Scenes;
using Busline.Engine.Sequences;

namespace Busline.Game;

/// <summary>
/// The off-road mode controller: the shared level routines with this mode's differences (no
/// countdown, no fuel, a 17 s passenger stop, completion 18 s after a drop-off, the victory
/// picture 1.5 s after paying), the bus replacement of levels 2 to 4, the five level openings,
/// the start button, and the two sequences the bus starts: the route switch after a pick-up and
/// the completion at the final parking spot.
/// </summary>
public class OFFROADMODE : LevelController
{
    [PerLevel] public List<GameObject> inst = new();
    /// <summary>Full-screen fade: shown 2 s before an opening ends, hidden when it ends.</summary>
    public GameObject FADEFULL = null!;
    /// <summary>Picture hidden 20 s into the level-0 opening; the scene decides whether it starts shown.</summary>
    public GameObject RAYIMAGE = null!;
    public GameObject STARTBTN = null!;

    protected override string UnlockKey => Keys.Unlockedlevelsmod3;

    public override GameObject? StartButton => STARTBTN;

    /// <summary>Levels 2, 3 and 4 drive buses 4, 5 and 6 from their own places in the scene.</summary>
    protected override int? ReplacementBus(int level) => level switch { 2 => 4, 3 => 5, 4 => 6, _ => null };

    protected override void RunOpeners()
    {
        offroadl_1();
        l_2();
        l_3();
        l_4();
        l_5();
    }

    // ---- openings -------------------------------------------------------------------------

    public void offroadl_1()
    {
        if (LevelSelection.levelNO != 0) return;
        path.GetChild(0).SetActive(true);
        player[vehicleNo].SetActive(false);
        StartSequence(L_1(), nameof(L_1));
    }

    public void l_2() => Opener(1, offfroad2(), nameof(offfroad2));
    public void l_3() => Opener(2, offfroad3(), nameof(offfroad3));
    public void l_4() => Opener(3, offfroad4(), nameof(offfroad4));
    public void l_5() => Opener(4, offfroad5(), nameof(offfroad5));

    private void Opener(int level, IEnumerator opening, string name)
    {
        if (LevelSelection.levelNO != level) return;
        path.GetChild(0).SetActive(true);
        StartSequence(opening, name);
    }

    public IEnumerator L_1()
    {
        yield return Wait.ForSeconds(20);
        RAYIMAGE.SetActive(false);
        yield return Wait.ForSeconds(1);
        FADEFULL.SetActive(true);
        player[vehicleNo].SetActive(true);
        yield return Wait.ForSeconds(2);
        CloseOpening();
    }

    public IEnumerator offfroad2() => Opening(5);
    public IEnumerator offfroad3() => Opening(5);
    public IEnumerator offfroad4() => Opening(5);
    public IEnumerator offfroad5() => Opening(3);

    private IEnumerator Opening(double firstWait)
    {
        yield return Wait.ForSeconds(firstWait);
        FADEFULL.SetActive(true);
        player[vehicleNo].SetActive(true);
        yield return Wait.ForSeconds(2);
        CloseOpening();
    }

    private void CloseOpening()
    {
        path.GetChild(0).SetActive(false);
        path.GetChild(1).SetActive(true);
        STARTBTN.SetActive(true);
        FADEFULL.SetActive(false);
    }

    public void strt() => inst[LevelSelection.levelNO].SetActive(true);

    // ---- sequences the bus starts ---------------------------------------------------------

    /// <summary>After a pick-up: the drive on replaces the drive there, 2 s before the bus is released.</summary>
    public IEnumerator onnpath()
    {
        yield return Wait.ForSeconds(15);
        path.GetChild(1).SetActive(false);
        path.GetChild(2).SetActive(true);
    }

    /// <summary>At the final parking spot: the level completes as the bus settles into the bay.</summary>
    public IEnumerator SIMPLEPOSITION()
    {
        yield return Wait.ForSeconds(3);
        complete();
    }

    // ---- this mode's forms of the shared routines -----------------------------------------

    public override void complete()
    {
        Pay();
        StartSequence(completeF(), nameof(completeF));
    }

    public override IEnumerator completeF()
    {
        yield return Wait.ForSeconds(1.5);
        victory.SetActive(true);
        SavedBusForSteps().SetActive(false);
        yield return Wait.ForSeconds(5);
        ShowCompletePanel();
    }

    /// <summary>No green flash: the bus is held at once, and the door opens once it has settled.</summary>
    protected override IEnumerator ApproachStop(GameObject other)
    {
        HoldAtStop(other);
        yield return Wait.ForSeconds(3);
        OpenDoor();
    }

    protected override double DropComSeconds => 18;
}
