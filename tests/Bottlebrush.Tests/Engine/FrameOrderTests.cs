/*
 * Checks the order in which the runtime does its work within one frame. Probe components write
 * labelled entries such as "body:start" to a journal list, and a test compares the whole list
 * after stepping, so a missing, extra or swapped entry fails it. Hooks given to the probes
 * (AtStart, AtFrame) start sequences, delayed calls, queued actions and scene loads from inside a
 * frame, which shows where in that frame or the next their effect lands. The tests clear or share
 * a journal between steps, so the expected arrays depend on exactly how many frames were run.
 */
using System.Numerics;
using Bottlebrush.Engine;

namespace Bottlebrush.Tests.Engine;

public class FrameOrderTests
{
    /// <summary>
    /// StartSequence runs this up to its first yield at once, so "seq 0" lands right after "start";
    /// "seq 1" follows one frame later.
    /// </summary>
    private static IEnumerator<Wait> Steps(Probe p)
    {
        p.Say("seq 0");
        yield return Wait.NextFrame;
        p.Say("seq 1");
    }

    [Fact]
    public void One_frame_runs_input_starts_physics_frame_steps_sequences_delayed_calls_queue_then_the_scene_load()
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        rt.BeforeFrame += () => journal.Add("host:input");
        rt.Scenes.Source = new CodeSceneSource(
            s =>
            {
                var trigger = s.CreateObject("Zone");
                trigger.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4) });
                // Both objects stay at the origin, so the sphere is inside the 4 m trigger from
                // the first physics step.
                var body = s.CreateObject("Body");
                body.AddComponent(new SphereCollider { Radius = 0.5f });
                body.AddComponent(new Probe
                {
                    Journal = journal,
                    Label = "body",
                    AtStart = p =>
                    {
                        p.StartSequence(Steps(p));
                        // A delay of zero still waits for the next frame: "delayed" is absent from
                        // the first journal, while the queued action below runs in the same frame.
                        p.CallLater(() => p.Say("delayed"), 0f);
                        p.Runtime.MainThread.Enqueue(() => p.Say("queued"));
                    },
                    AtFrame = p =>
                    {
                        // Frames already counts the step in progress, so this asks for the load
                        // during the second frame.
                        if (p.Frames == 2) p.Runtime.Scenes.LoadScene(1);
                    },
                });
            },
            s => s.CreateObject("Next").AddComponent(new Probe { Journal = journal, Label = "next" }));
        rt.Scenes.LoadNow(0);

        rt.Step(0.1f);
        Assert.Equal(new[] { "host:input", "body:shown", "body:start", "body:seq 0", "body:entered Zone", "body:frame", "body:queued" }, journal);

        journal.Clear();
        rt.Step(0.1f);
        // The load asked for in the frame step waits for the end of the frame; the old scene
        // still finishes its sequences and delayed calls first.
        Assert.Equal(new[] { "host:input", "body:stayed Zone", "body:frame", "body:seq 1", "body:delayed", "body:destroyed" }, journal);
        Assert.Equal(1, rt.Scenes.ActiveSceneIndex);

        journal.Clear();
        rt.Step(0.1f);
        Assert.Equal(new[] { "host:input", "next:shown", "next:start", "next:frame" }, journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_step_first_runs_in_the_next_frame()
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        var scene = rt.Scenes.CreateEmpty();
        scene.CreateObject("a").AddComponent(new Probe
        {
            Journal = journal,
            Label = "a",
            AtFrame = p =>
            {
                if (p.Frames == 1) p.Scene.CreateObject("b").AddComponent(new Probe { Journal = journal, Label = "b" });
            },
        });
        rt.Run(2, 0.1f);
        Assert.Equal(new[] { "a:shown", "a:start", "a:frame", "b:shown", "b:start", "a:frame", "b:frame" }, journal);
    }

    [Fact]
    public void Hidden_and_disabled_components_get_no_frame_steps_and_hear_hidden_and_shown()
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        var scene = rt.Scenes.CreateEmpty();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        var probe = (Probe)child.AddComponent(new Probe { Journal = journal, Label = "c" });
        rt.Step(0.1f);
        // Hiding the parent must silence the child, whose own active flag is left alone.
        parent.SetActive(false);
        rt.Run(3, 0.1f);
        parent.SetActive(true);
        rt.Step(0.1f);
        probe.Enabled = false;
        rt.Run(2, 0.1f);
        // Showing again gives no second "start". The two frame entries are the step before hiding
        // and the one after showing; the three hidden and two disabled frames add none.
        Assert.Equal(new[] { "c:shown", "c:start", "c:frame", "c:hidden", "c:shown", "c:frame", "c:hidden" }, journal);
        Assert.Equal(2, probe.Frames);
    }

    [Fact]
    public void A_component_on_a_hidden_object_starts_the_first_frame_it_is_shown()
    {
        using var rt = new Runtime();
        var journal = new List<string>();
        var scene = rt.Scenes.CreateEmpty();
        var obj = scene.CreateObject("late");
        obj.SetActive(false);
        obj.AddComponent(new Probe { Journal = journal, Label = "late" });
        rt.Run(3, 0.1f);
        // Even "shown" is held back while the object is hidden, so the journal stays empty for
        // three frames.
        Assert.Empty(journal);
        obj.SetActive(true);
        rt.Step(0.1f);
        Assert.Equal(new[] { "late:shown", "late:start", "late:frame" }, journal);
    }
}
