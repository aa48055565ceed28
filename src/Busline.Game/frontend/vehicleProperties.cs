using Busline.Engine.Rendering;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;

namespace Busline.Game;

/// <summary>One bus of the garage: where the camera shows it, its price, its body and its paint schemes by country.</summary>
public class vehicleProperties : Script
{
    public GameObject carFocusCamPosition = null!;
    public int Price;
    public MeshRenderer busMat = null!;
    public List<Picture> pakistaniTexture = new();
    public List<Picture> indianTexture = new();
    public List<Picture> brazeiliTexture = new();
    public List<Picture> turkishTexture = new();
    public List<Picture> indonasianTexture = new();

    /// <summary>The five paint-set names, in the order they are compared.</summary>
    public static readonly IReadOnlyList<string> Countries = new[] { "pak", "india", "indonasia", "turky", "brazeil" };

    /// <summary>The paint set of a country name (exact, case-sensitive); null for any other name.</summary>
    public List<Picture>? TexturesOf(string? country) => country switch
    {
        "pak" => pakistaniTexture,
        "india" => indianTexture,
        "indonasia" => indonasianTexture,
        "turky" => turkishTexture,
        "brazeil" => brazeiliTexture,
        _ => null,
    };
}
