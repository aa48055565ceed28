using System.Collections;
using Busline.Engine.Scenes;
using Busline.Engine.Sequences;

namespace Busline.Game;

/// <summary>
/// The traffic-rule controller's shared level routines, as differences on the common core: no
/// countdown, no fuel drain, no over-speed check; the bus is always the saved one; completion
/// hides the signal pictures; the dashboard buttons swap; refuelling always completes.
/// </summary>
public partial class Trafficrulemode : LevelController
{
    /// <summary>The start button; pressing it shows the level's instruction card.</summary>
    public GameObject startButton = null!;

    protected override string UnlockKey => Keys.Unlockedlevelsmod2;

    /// <summary>This mode keeps no bus number of its own: it always drives the saved "currentVehicle".</summary>
    public override int VehicleNo => SavedVehicle;

    public override GameObject? StartButton => startButton;

    /// <summary>The driving HUD, under this mode's own name.</summary>
    public GameObject mianui
    {
        get => mainui;
        set => mainui = value;
    }

    public void Pause() => pause();

    public override IEnumerator completeF()
    {
        GRENSIG.SetActive(false);
        REDSIG.SetActive(false);
        yield return Wait.ForSeconds(5);
        ShowCompletePanel();
    }

    protected override void OnDashboardUp()
    {
        DOWNBTN.SetActive(true);
        UPDASHBTN.SetActive(false);
    }

    protected override void OnDashboardDown()
    {
        DOWNBTN.SetActive(false);
        UPDASHBTN.SetActive(true);
    }

    protected override bool RefuelCompletes => true;
}
