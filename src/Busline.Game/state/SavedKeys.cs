using System.Globalization;
using System.Runtime.CompilerServices;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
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
/// moment of change; there is no separate save step. The range rules of the stored numbers live
/// here, so every reader and writer gets the same answer for a value a save should never hold.
/// </summary>
public static class Saved
{
    // Keys whose stored value can never be below 0: a negative one reads as 0.
    private static readonly HashSet<string> NeverNegative = new(StringComparer.Ordinal)
    {
        Keys.coins, Keys.Unlockedlevels, Keys.Unlockedlevelsmod2, Keys.Unlockedlevelsmod3,
    };

    // Warnings already given, per engine log: scripts read these keys every frame.
    private static readonly ConditionalWeakTable<DebugLog, HashSet<string>> Warned = new();

    public static IKeyStore StoreOf(Component c) => c.Engine.Store;

    public static int ReadInt(this Component c, string key)
    {
        int v = c.Engine.Store.GetInt(key, 0);
        if (v < 0 && NeverNegative.Contains(key))
        {
            WarnOnce(c.Engine.Log, $"{key}={v}", $"Saved \"{key}\" = {v} is below 0; it reads as 0.");
            return 0;
        }
        return v;
    }

    public static string ReadText(this Component c, string key) => c.Engine.Store.GetString(key, "");

    public static void WriteInt(this Component c, string key, int value)
    {
        if (key == Keys.coins) value = Balance(c, value);
        c.Engine.Store.SetInt(key, value);
    }

    public static void WriteText(this Component c, string key, string value) => c.Engine.Store.SetString(key, value);

    /// <summary>
    /// The bus the saved "currentVehicle" names among <paramref name="busCount"/> buses, or bus 0
    /// (with one warning) when the save names a bus that is not there, such as a save from a build
    /// with more buses. The key itself is left alone: it changes only when the player selects a bus.
    /// </summary>
    public static int VehicleIndex(this Component c, int busCount)
    {
        int v = c.Engine.Store.GetInt(Keys.currentVehicle, 0);
        if (v >= 0 && v < busCount) return v;
        WarnOnce(c.Engine.Log, $"{Keys.currentVehicle}={v}/{busCount}",
            $"Saved \"{Keys.currentVehicle}\" = {v} is outside the {busCount} buses; using bus 0.");
        return 0;
    }

    // The callers add and subtract in plain int arithmetic, so a reward on a huge balance arrives
    // here wrapped to a negative number. A fall of more than half the int range is such a wrap (a
    // purchase can only take the balance down by less): the balance stops at int.MaxValue. Any
    // other negative balance stops at 0.
    private static int Balance(Component c, int value)
    {
        if (value >= 0) return value;
        long old = Math.Max(0, c.Engine.Store.GetInt(Keys.coins, 0));
        if (old - value > int.MaxValue)
        {
            WarnOnce(c.Engine.Log, "coins-max", $"The coin balance reached its limit; it stays at {int.MaxValue}.");
            return int.MaxValue;
        }
        WarnOnce(c.Engine.Log, $"coins-neg={value}", $"A coin balance of {value} was asked for; it stays at 0.");
        return 0;
    }

    private static void WarnOnce(DebugLog log, string what, string message)
    {
        var seen = Warned.GetOrCreateValue(log);
        lock (seen)
            if (!seen.Add(what)) return;
        log.Warning(message);
    }
}
