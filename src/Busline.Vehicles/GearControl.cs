namespace Busline.Vehicles;

public partial class GearControl
{
    /// <summary>The lever: drive to reverse and back (the R key and the on-screen lever).</summary>
    public void Toggle() => Direction = Direction == 0 ? 1 : 0;

    public bool Reverse => Direction != 0;
}
