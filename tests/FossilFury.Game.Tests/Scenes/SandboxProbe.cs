/*
 * Prints a trace of one seeded sandbox bout for a person to read, and asserts nothing, so it fails
 * only when something throws. It steps 1200 frames, or twenty seconds at 60 per second, and writes
 * the place and animation state of both fighters whenever either state changes.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content;
using FossilFury.Game.Content.Scenes.Sandbox;
using Xunit.Abstractions;

namespace FossilFury.Game.Tests.Scenes;

public class SandboxProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var world = new World(new WorldOptions { Seed = 7, RethrowExceptions = true });
        var rec = RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world);
        world.Scenes.LoadSceneNow(SandboxScene.Name);
        var host = new HeadlessHost(world);
        var l = world.Find(SandboxScene.LeftName)!.GetComponent<SparringPartner>()!;
        var r = world.Find(SandboxScene.RightName)!.GetComponent<SparringPartner>()!;
        string ls = "", rs = "";
        for (int f = 0; f < 1200; f++)
        {
            host.Step(1 / 60f);
            // Frames 240 to 299, the fifth second, are traced frame by frame for the right
            // fighter, with its velocity.
            if (f >= 240 && f < 300) output.WriteLine($"  {f} R x={r.transform.position.X:0.000} y={r.transform.position.Y:0.000} v={r.Body!.velocity} st={r.Animator!.currentStateName}");
            if (l.Animator!.currentStateName != ls || r.Animator!.currentStateName != rs)
            {
                ls = l.Animator!.currentStateName; rs = r.Animator!.currentStateName;
                output.WriteLine($"{f} {world.Time.time:0.00} L {ls} x={l.transform.position.X:0.00} y={l.transform.position.Y:0.00}  R {rs} x={r.transform.position.X:0.00} y={r.transform.position.Y:0.00}");
            }
        }
        // The matching log lines come last, after the whole trace, not at the moment they were
        // logged.
        foreach (var e in world.Log.Lines) if (e.Message.Contains("Sandbox")) output.WriteLine(e.Message);
    }
}
