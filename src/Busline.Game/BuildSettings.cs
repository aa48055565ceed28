namespace Busline.Game;

/// <summary>
/// Settings of the build, not of the code: the web pages the menu may open and the store
/// identifiers. The desktop's browser opener opens these addresses and nothing else.
/// </summary>
public static class BuildSettings
{
    public const string PackageId = "com.busline.citydriver";
    public const string MoreGamesPublisher = "Busline Games";

    public const string PrivacyPolicyUrl = "https://busline.example.org/privacy";
    public const string RateUsUrl = "https://busline.example.org/store/" + PackageId;
    public const string MoreGamesUrl = "https://busline.example.org/store/publisher/busline-games";

    public static readonly IReadOnlyList<string> AllowedUrls = new[] { PrivacyPolicyUrl, RateUsUrl, MoreGamesUrl };
}
