namespace Busline.Game;

// The process-wide values: they outlive scenes and are never reset by a scene change.

public partial class LevelSelection
{
    /// <summary>The selected level, zero-based, within the mode being played.</summary>
    public static int levelNO;
}

public partial class garage
{
    /// <summary>The bus shown in the garage.</summary>
    public static int vehicleNo;

    /// <summary>The paint-set name last chosen; empty until a flag or country is picked.</summary>
    public static string currentCountryName = "";
}

public partial class Profil
{
    public static int ProfileIndex;
    public static int DRIVERINDEX;
    public static int flagindex;
}

public partial class Trafficlight
{
    /// <summary>One go flag shared by every traffic light.</summary>
    public static bool A;
}

public static class ProcessState
{
    /// <summary>Back to launch values, as a fresh process has them (tests call this).</summary>
    public static void Reset()
    {
        LevelSelection.levelNO = 0;
        garage.vehicleNo = 0;
        garage.currentCountryName = "";
        Profil.ProfileIndex = 0;
        Profil.DRIVERINDEX = 0;
        Profil.flagindex = 0;
        Trafficlight.A = false;
        Busline.Vehicles.DriverSettings.Reset();
    }
}
