/*
 * Checks what lives on through a scene load, and what a canvas with TakesAllInput keeps from the
 * controls under it. xUnit builds the class anew for each test, so each has its own Runtime, and
 * the constructor sets the scene source before a test loads a scene by index. The load tests hang
 * Ticker components on objects and read their counters and destroyed flag afterwards. The input
 * test takes its two buttons from ModalOverButton, sets keys and pointer by hand, and steps the
 * Runtime before it reads what came of them.
 */
using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Tests.Frontend;

namespace Bottlebrush.Tests.Engine;

/// <summary>Objects kept across scene loads, and a canvas that takes all input while it is shown.</summary>
public sealed class KeptObjectTests : IDisposable
{
    private readonly Runtime _rt = new();

    public KeptObjectTests() => _rt.Scenes.Source = new EmptyScenes(3);

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Counts frames in OnFrame and rounds of a sequence in Count, so a test can tell whether both
    /// kinds of work go on; Destroyed notes that the teardown call came.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Frames, Steps;
        public bool Destroyed;
        protected override void OnStart() => StartSequence(Count());
        protected override void OnFrame() => Frames++;
        protected override void OnDestroyed() => Destroyed = true;
        /// <summary>
        /// The loop has no end of its own and runs for as long as the runtime drives it. Steps goes
        /// up before the wait, so the first round counts as soon as the sequence is entered.
        /// </summary>
        private IEnumerator<Wait> Count()
        {
            while (true)
            {
                Steps++;
                yield return Wait.RealSeconds(0.1f);
            }
        }
    }

    [Fact]
    public void A_kept_object_outlives_the_load_with_its_frames_sequences_and_widgets_and_ends_when_destroyed()
    {
        var first = _rt.Scenes.LoadNow(0);
        var kept = first.CreateObject("Kept");
        var ticker = kept.AddComponent<Ticker>();
        kept.AddComponent<Canvas>();
        var dropped = first.CreateObject("Dropped").AddComponent<Ticker>();
        _rt.Scenes.KeepAcrossLoads(kept);
        // Keeping is for root objects: asked for a child, even one under an object already kept,
        // the call throws.
        Assert.Throws<InvalidOperationException>(() => _rt.Scenes.KeepAcrossLoads(first.CreateObject("Child", kept)));
        _rt.Run(3, 0.1f);
        _rt.Scenes.LoadScene(1);
        _rt.Run(1, 0.1f);

        Assert.Equal(1, _rt.Scenes.ActiveSceneIndex);
        Assert.True(dropped.Destroyed);
        Assert.True(ticker.IsAlive && ticker.IsKept);
        Assert.Same(_rt.Scenes.Kept, kept.Scene);
        Assert.Same(ticker, _rt.Scenes.FindLoaded<Ticker>());
        Assert.Contains(kept.GetComponent<Canvas>()!, _rt.Scenes.Kept.SceneCanvases);
        // Read after the load, so the sums below hold just the work done since: five frames of 0.1
        // s add five to Frames and, as Count waits 0.1 s a round, five to Steps.
        int frames = ticker.Frames, steps = ticker.Steps;
        _rt.Run(5, 0.1f);
        Assert.Equal(frames + 5, ticker.Frames);
        Assert.Equal(steps + 5, ticker.Steps);

        kept.Destroy();
        _rt.Run(1, 0.1f);
        Assert.True(ticker.Destroyed);
        Assert.Empty(_rt.Scenes.Kept.Roots);
        Assert.Null(_rt.Scenes.FindLoaded<Ticker>());
    }

    [Fact]
    public void A_scene_event_skips_the_listeners_of_destroyed_owners()
    {
        var scene = _rt.Scenes.LoadNow(0);
        var owner = scene.CreateObject("Owner").AddComponent<Ticker>();
        var calls = new List<string>();
        var ev = new SceneEvent();
        ev.AddListener(() => calls.Add("free"));
        ev.AddListener(() => calls.Add("owned"), owner);
        ev.Invoke();
        // The owner was not kept, so this load destroys it. The listener without an owner is
        // called both times, which gives free and owned, then free alone.
        _rt.Scenes.LoadNow(1);
        ev.Invoke();
        Assert.Equal(new[] { "free", "owned", "free" }, calls);
    }

    // A 1280 x 720 canvas with a button over the whole width; the modal canvas above it covers it all.
    private (Button Below, Button OnTop, SceneObject Modal) ModalOverButton()
    {
        var scene = _rt.Scenes.LoadNow(0);
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var low = scene.CreateObject("Low", canvas);
        low.AddComponent(new RectTransform { Size = new Vector2(1280, 720) });
        low.AddComponent<Image>();
        var below = low.AddComponent(new Button { Shortcut = Key.Space });

        // The modal is made in the Kept scene, not in the one just loaded, and is hidden before it
        // is handed back, so a test first sees the low button working alone.
        var modal = _rt.Scenes.Kept.CreateObject("Modal");
        modal.AddComponent(new Canvas { SortOrder = 100, TakesAllInput = true });
        var close = _rt.Scenes.Kept.CreateObject("Close", modal);
        // The position counts from the canvas's middle: 640 + 500 = 1140 across and 360 down, the
        // point clicked later. The pointer's other place, (100, 360), is over the low button and
        // well outside this one.
        close.AddComponent(new RectTransform { Size = new Vector2(100, 100), Position = new Vector2(500, 0) });
        close.AddComponent<Image>();
        var onTop = close.AddComponent(new Button { Shortcut = Key.Escape });
        modal.SetActive(false);
        return ((Button)below, (Button)onTop, modal);
    }

    [Fact]
    public void While_a_canvas_takes_all_input_nothing_below_it_hears_the_pointer_or_a_key()
    {
        var (below, onTop, modal) = ModalOverButton();
        _rt.Input.PointerPosition = new Vector2(100, 360);
        _rt.Input.SetKey(Key.Space, true);
        _rt.Step(0.1f);
        Assert.True(below.IsHeld);

        modal.SetActive(true);
        _rt.Step(0.1f);
        Assert.False(below.IsHeld); // let go when the canvas came up
        // Space must go up and down again to make a fresh press while the modal is shown. W and
        // the pointer go down with it, and reading them back through Input must give false
        // although they were just set to true.
        _rt.Input.SetKey(Key.Space, false);
        _rt.Step(0.1f);
        _rt.Input.SetKey(Key.Space, true);
        _rt.Input.SetKey(Key.W, true);
        _rt.Input.PointerHeld = true;
        _rt.Step(0.1f);
        Assert.False(below.IsHeld);
        Assert.Equal(0, below.Clicks);
        Assert.True(_rt.Input.IsBlocked);
        Assert.False(_rt.Input.GetKey(Key.W) || _rt.Input.PointerHeld || _rt.Input.PointerWentDown);
        Assert.True(_rt.Input.PointerOverUi);

        // Its own controls work, by pointer and by key: Space pressed its focused control
        // (its only one), Escape its way back.
        _rt.Input.PointerHeld = false;
        _rt.Input.SetKey(Key.Space, false);
        _rt.Step(0.1f);
        Assert.Equal(1, onTop.Clicks);
        _rt.Input.SetKey(Key.Escape, true);
        _rt.Step(0.1f);
        _rt.Input.SetKey(Key.Escape, false);
        _rt.Step(0.1f);
        Assert.Equal(2, onTop.Clicks);
        _rt.Input.PointerPosition = new Vector2(1140, 360);
        _rt.Input.PointerHeld = true;
        _rt.Step(0.1f);
        _rt.Input.PointerHeld = false;
        _rt.Step(0.1f);
        Assert.Equal(3, onTop.Clicks);

        // The pointer was let go in the step before, so what follows is a new press, and with the
        // modal hidden it reaches the low button again.
        modal.SetActive(false);
        _rt.Input.PointerPosition = new Vector2(100, 360);
        _rt.Input.PointerHeld = true;
        _rt.Step(0.1f);
        Assert.False(_rt.Input.IsBlocked);
        Assert.True(below.IsHeld);
    }
}
