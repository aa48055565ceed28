/*
 * Loads the career scene at two window sizes, shows the top banner and compares screen rectangles
 * to prove that HUD parts do not overlap. It builds its own engine because it needs to hold the
 * advert service and set the canvas size before the scene loads.
 */
using Busline.Content.Scenes;
using Busline.Engine;
using Busline.Engine.Platform;
using Busline.Engine.Ui;
using Busline.Game;

namespace Busline.Content.Tests.Gameplay;

/// <summary>The driving HUD on a tall, narrow window (640 x 700), with the top banner up.</summary>
public class NarrowWindowTests
{
    [Theory]
    [InlineData(640f, 700f)]
    [InlineData(1280f, 720f)]
    public void The_corners_of_the_hud_keep_clear_of_the_banner_and_of_each_other(float w, float h)
    {
        ProcessState.Reset();
        LevelSelection.levelNO = 4;
        var ads = new HouseAdverts(() => 0);
        var t = PlatformServices.ForTests();
        // Only the advert service is swapped; the others come from the test set.
        var platform = new PlatformServices { Adverts = ads, Vibration = t.Vibration, Web = t.Web, Device = t.Device, Random = t.Random };
        var e = new GameEngine(null, platform);
        SceneCatalog.RegisterAll(e);
        // The canvas as the window host sizes it for this window.
        float scale = UiSystem.ScaleFor(w, h);
        e.Ui.CanvasSize = new System.Numerics.Vector2(w / scale, h / scale);
        var scene = e.LoadSceneNow(GameplayScene.SceneName);
        for (int i = 0; i < 120; i++) e.Tick();
        ads.ShowBanner(BannerKind.Top);
        e.Tick();
        var banner = HouseAdverts.BannerRect(BannerKind.Top);
        // BannerRect is laid out for a canvas 1280 units wide, so it is shifted by half the
        // difference to stay centred. On a canvas 1000 wide the shift is -140; at 1280 it is 0.
        banner = banner with { X = banner.X + (e.Ui.CanvasSize.X - 1280) / 2 };
        // Inactive objects are passed over, and First throws if no active object has the name, so
        // a part that vanished fails the test.
        Rect R(string name) => e.Ui.RectOf(scene.AllObjects().First(o => o.name == name && o.activeInHierarchy));
        var parts = new[] { "FuelPanel", "Minimap", "TimerPanel", "Horn", "GearLever", "SpeedPanel", "BrakePedal", "Accelerator" }
            .ToDictionary(n => n, R);
        foreach (var top in new[] { "FuelPanel", "Minimap", "TimerPanel" })
            Assert.False(parts[top].Intersects(banner), $"{top} {parts[top]} under the banner {banner}");
        var names = parts.Keys.ToArray();
        // Starting j after i compares each pair once and never a part with itself.
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
                Assert.False(parts[names[i]].Intersects(parts[names[j]]), $"{names[i]} {parts[names[i]]} overlaps {names[j]} {parts[names[j]]}");
    }
}
