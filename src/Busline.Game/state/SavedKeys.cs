using System.Globalization;
using Busline.Engine.Scenes;
using Busline.Engine.Storage;

namespace Busline.Game;

/// <summary>The saved keys: 13 fixed keys and 3 per-bus suffixes, exactly as saves hold them.</summary>
public static class Keys
{
    public const string oneTIme = "oneTIme";
    public const string coins = "coins";
    public const string currentVehicle = "currentVehicle";
    public const string permission = "permission";
    public const string Unlockedlevels = "Unlockedlevels";
    public const string Unlockedlevelsmod2 = "Unlockedlevelsmod2";
    public const string Unlockedlevelsmod3 = "Unlockedlevelsmod3";
    /// <summary>Holds the company name (crossed with <see cref="CCompanyname"/> by design; saves depend on it).</summary>
    public const string Playername = "Playername";
    /// <summary>Holds the driver's name.</summary>
    public const string CCompanyname = "CCompanyname";
    public const string AGE = "AGE";
    public const string COMPANYLOGO = "COMPANYLOGO";
    public const string DRIVERIMAGE = "DRIVERIMAGE";
    public const string flagimage = "flagimage";

    public static readonly IReadOnlyList<string> Fixed = new[]
    {
        oneTIme, coins, currentVehicle, permission, Unlockedlevels, Unlockedlevelsmod2, Unlockedlevelsmod3,
        Playername, CCompanyname, AGE, COMPANYLOGO, DRIVERIMAGE, flagimage,
    };

    public const string VehicleLockSuffix = "_vehicleLock";
    public const string VehicleCountrySuffix = "_vehicleCurrentCountry";
    public const string VehicleTextureSuffix = "_vehicleCurrenTexture";

    /// <summary>Bus n's lock key: decimal n, no leading zeros, then the suffix ("3_vehicleLock").</summary>
    public static string VehicleLock(int n) => Bus(n) + VehicleLockSuffix;
    public static string VehicleCountry(int n) => Bus(n) + VehicleCountrySuffix;
    public static string VehicleTexture(int n) => Bus(n) + VehicleTextureSuffix;

    private static string Bus(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Typed access to the saved-key store for scripts. Callers read at each use and write at the
/// moment of change; there is no separate save step.
/// </summary>
public static class Saved
{
    public static IKeyStore StoreOf(Component c) => c.Engine.Store;

    public static int ReadInt(this Component c, string key) => c.Engine.Store.GetInt(key, 0);
    public static string ReadText(this Component c, string key) => c.Engine.Store.GetString(key, "");
    public static void WriteInt(this Component c, string key, int value) => c.Engine.Store.SetInt(key, value);
    public static void WriteText(this Component c, string key, string value) => c.Engine.Store.SetString(key, value);

    /// <summary>A balance plus a payment, held at the largest integer instead of wrapping negative.</summary>
    public static int AddCoins(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0, int.MaxValue);
}
