namespace Busline.Game;

/// <summary>
/// Settings of the build, not of the code: the web pages the menu may open and the store
/// identifiers. The desktop's browser opener opens these addresses and nothing else.
/// </summary>
public static class BuildSettings
{
    public const string PackageId = "com.busline.citydriver";
    public const string MoreGamesPublisher = "Busline Games";
    /// <summary>Another game of the same maker, offered by "more games".</summary>
    public const string MoreGamesPackageId = "com.busline.coachtrips";

    public const string StoreHost = "https://busline.example.org";
    public const string StoreDetailsPath = "/store/apps/details";

    public const string PrivacyPolicyUrl = "https://busline.example.org/privacy";
    public const string RateUsUrl = StoreHost + StoreDetailsPath + "?id=" + PackageId;
    public const string MoreGamesUrl = StoreHost + StoreDetailsPath + "?id=" + MoreGamesPackageId;

    public static readonly IReadOnlyList<string> AllowedUrls = new[] { PrivacyPolicyUrl, RateUsUrl, MoreGamesUrl };
}
