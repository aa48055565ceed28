using System.Numerics;
using Busline.Content.Levels;
using Busline.Engine.Rendering;
using Busline.Engine.Scenes;

namespace Busline.Content.Scenes;

/// <summary>
/// The off-road scene: the hill country beyond the town, five levels each a route over the
/// land with its stages, stops, passengers and opening; every bus of the catalogue, the HUD and
/// the panels.
/// </summary>
public static partial class OffroadScene
{
    public const string SceneName = "offroadmode";

    public static void Register() => SceneCatalog.Add(SceneName, Build);

    public static void Build(Scene scene)
    {
        var set = OffroadLevelSet.Load();
        var land = OffroadLand.From(set);
        scene.Environment.Sky = new Color(160, 204, 236);
        scene.Environment.SunColor = new Color(255, 238, 206);
        scene.Environment.Ambient = new Color(120, 130, 146);
        scene.Environment.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.9f, -0.35f));
        scene.Environment.FogStart = 160;
        scene.Environment.FogEnd = 560;
        var country = new OffroadCountry(scene, land, set);
        country.BuildAll();
        var v = (Environment.GetEnvironmentVariable("OFFROAD_CAM") ?? "-330,40,-470,-250,5,-300").Split(',').Select(float.Parse).ToArray();
        var cam = scene.Create("Cam", null, new Vector3(v[0], land.Height(v[0], v[2]) + v[1], v[2]));
        scene.MainCamera = cam.AddComponent(new Camera { FieldOfView = 60, Far = 700 });
        var tgt = new Vector3(v[3], land.Height(v[3], v[5]) + v[4], v[5]);
        cam.rotation = Busline.Vehicles.ChaseCamera.LookRotation(Vector3.Normalize(tgt - cam.position), Vector3.UnitY);
    }
}
