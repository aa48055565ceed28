using Busline.Engine.Physics;

namespace Busline.Game;

internal static class TrafficBus
{
    public const string Tag = "Player";

    /// <summary>True when the collider belongs to the bus (the tag sits on the body that carries it).</summary>
    public static bool IsBus(Collider other) => (other.Body?.gameObject ?? other.gameObject).tag == Tag;
}
