/*
 * Checks where a frame stage sits within a world's frame, using a behaviour and a stage that write
 * to one shared list, so that the order of the entries is the order of the calls.
 */
namespace FossilFury.Engine.Tests;

public class FrameStageTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> log = null!;
        public override void Update() => log.Add("update");
        public override void OnDestroy() => log.Add("destroy");
    }

    private sealed class Stage(List<string> log, bool fail = false) : IFrameStage
    {
        public void FrameStart()
        {
            log.Add("start");
            if (fail) throw new InvalidOperationException("stage broke");
        }

        public void FrameEnd() => log.Add("end");
    }

    [Fact]
    public void Stages_run_first_and_last_in_the_frame_and_a_failing_one_does_not_stop_it()
    {
        var world = new World(new WorldOptions { RethrowExceptions = false });
        var log = new List<string>();
        var obj = world.CreateObject("o");
        obj.AddComponent<Recorder>().log = log;
        var stage = new Stage(log, fail: true);
        world.AddFrameStage(stage);
        world.AddFrameStage(stage); // once only
        world.Frame(1 / 60f);
        world.Destroy(obj);
        world.Frame(1 / 60f);
        // Three entries belong to the first frame and four to the second, where the queued
        // destruction runs after Update but before FrameEnd. FrameEnd still comes although
        // FrameStart threw.
        Assert.Equal(["start", "update", "end", "start", "update", "destroy", "end"], log);
        Assert.True(world.Log.Contains("stage broke", LogLevel.Error));

        Assert.True(world.RemoveFrameStage(stage));
        log.Clear();
        world.Frame(1 / 60f);
        Assert.Empty(log);
    }
}
