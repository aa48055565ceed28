/*
 * Checks on-screen notices and the debug log. The notice tests start a GameEngine on one of two
 * small scenes, post through its Ui.Notices, step the clock by hand and read back the visible
 * elements, with Drawn reducing these to their texts. The log test needs no engine: it hangs a
 * failing writer on a DebugLog and looks at what the log still holds.
 */
using Busline.Engine.Scripts;
using Busline.Engine.Ui;

namespace Busline.Engine.Tests;

public class NoticeTests
{
    private static GameEngine EngineIn(string scene)
    {
        var engine = new GameEngine();
        // Scene a shows a rect without a UiText, so it is among the visible elements but not among
        // the texts from Drawn.
        engine.RegisterScene("a", s => s.Create("Title").AddComponent<UiRect>());
        engine.RegisterScene("b", _ => { });
        engine.LoadSceneNow(scene);
        return engine;
    }

    private static string[] Drawn(GameEngine e) =>
        e.Ui.VisibleElements().Select(x => x.Obj.GetComponent<UiText>()?.text).OfType<string>().ToArray();

    [Fact]
    public void A_notice_stands_over_every_scene_after_the_scene_ui_until_its_time_is_up()
    {
        var e = EngineIn("a");
        e.Ui.Notices.Post("moved", "Your save moved", seconds: 0.5);

        Assert.Equal("Title", e.Ui.VisibleElements().First().Obj.name);
        Assert.True(e.Ui.Notices.IsNotice(e.Ui.VisibleElements().Last().Obj));
        // At 60 ticks a second, 0.5 s is 30 ticks: the notice must outlive the scene change, still
        // stand at tick 29 and be gone one tick later.
        e.LoadScene("b");
        while (e.Clock.Tick < 29) e.Tick();
        Assert.Equal(["Your save moved"], Drawn(e));

        e.Tick();
        Assert.Empty(Drawn(e));
        Assert.Empty(e.Ui.Notices.Shown);
    }

    [Fact]
    public void A_notice_without_a_time_stays_until_cleared_and_one_id_shows_once()
    {
        var e = EngineIn("a");
        e.Ui.Notices.Post("saving", "Not saving: the disk is full.");
        e.Ui.Notices.Post("saving", "Not saving: the folder cannot be written.");
        e.Ui.Notices.Post("other", "Second");
        for (int i = 0; i < 600; i++) e.Tick();

        Assert.Equal(["Not saving: the folder cannot be written.", "Second"], Drawn(e));
        // Keeping only parentless elements gives one box per notice, so the two rects are the
        // stacked notices in drawing order.
        var rects = e.Ui.VisibleElements().Where(x => e.Ui.Notices.IsNotice(x.Obj) && x.Obj.Parent == null).Select(x => x.Rect).ToArray();
        Assert.True(rects[1].Y > rects[0].Y + rects[0].H, "notices stack without overlapping");

        e.Ui.Notices.Clear("saving");
        Assert.Equal(["Second"], Drawn(e));
    }

    [Fact]
    public void Notices_take_no_pointer_input()
    {
        var e = EngineIn("b");
        e.Ui.Notices.Post("n", "Over everything");
        // Scene b has no UI of its own, so the first visible element belongs to the notice.
        var box = e.Ui.VisibleElements().First().Rect;
        Assert.Null(e.Ui.HitTest(box.Center));
    }
}

public class DebugLogTests
{
    private sealed class FullDisk : TextWriter
    {
        /// <summary>
        /// Counted before the throw, so a failed attempt shows too; a count of 2 would mean the
        /// sink was still attached.
        /// </summary>
        public int Writes;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) { Writes++; throw new IOException("No space left on device"); }
        public override void WriteLine(string? value) { Writes++; throw new IOException("No space left on device"); }
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_dropped_and_the_log_goes_on_in_memory()
    {
        var log = new DebugLog();
        var sink = new FullDisk();
        log.AttachSink(sink);

        log.Info("one");
        log.Warning("two");

        Assert.Equal(1, sink.Writes);
        Assert.Equal(["one", "two"], log.Entries.Select(x => x.Text));
        Assert.Equal(LogLevel.Warning, log.Entries[1].Level);
    }
}
