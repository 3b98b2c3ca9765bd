using System.Globalization;
using Bottlebrush.Engine;

namespace Bottlebrush.Game.Level;

/// <summary>
/// The bottle timer of a level scene. A level is worth five bottles; while the timer runs
/// each lasts <see cref="timer"/> seconds of game time (20), then it is lost and the next
/// starts. After the fourth loss the timer stops for good and the last bottle is safe.
/// Game time stands still at time scale 0, so pausing freezes the countdown.
/// </summary>
public sealed class TimerForCollectingReward : Component
{
    /// <summary>Seconds a bottle lasts once the first is lost.</summary>
    public const float SecondsPerBottle = 20f;
    /// <summary>The warning shows from this many seconds left (inclusive).</summary>
    public const float WarningSeconds = 4.0f;
    /// <summary>No more bottles are lost after this many.</summary>
    public const int MaxLost = 4;

    /// <summary>The timer of the current level scene.</summary>
    public static TimerForCollectingReward? instance;

    /// <summary>Time left for the current bottle.</summary>
    public float timer = SecondsPerBottle;
    /// <summary>Entry 0 shows the countdown; entries 0 and 1 are hidden when the timer stops for good.</summary>
    public Text[] timerText = Array.Empty<Text>();
    /// <summary>Shown when the timer stops for good.</summary>
    public SceneObject? infinity;
    /// <summary>Icon of each of the first four bottles while it is held.</summary>
    public SceneObject[] bottles = Array.Empty<SceneObject>();
    /// <summary>Warning animation of each bottle in its last seconds.</summary>
    public SceneObject[] bottle_Anim = Array.Empty<SceneObject>();
    /// <summary>Icon of each bottle once it is lost.</summary>
    public SceneObject[] bottle_1 = Array.Empty<SceneObject>();
    /// <summary>Bottles lost so far; also the index of the bottle now running.</summary>
    public int bottle_Remain;
    /// <summary>The countdown runs while true.</summary>
    public bool timeToStart;

    // The whole number last written to the countdown text, so the text is only set (and a
    // string only looked up) when what it shows changes.
    private int _shownWhole = int.MinValue;
    private Text? _shownOn;

    /// <summary>The recorded timer if it is still alive (not destroyed with an earlier scene).</summary>
    public static TimerForCollectingReward? LiveInstance => instance is { IsAlive: true } t ? t : null;

    protected override void OnStart()
    {
        instance = this;
    }

    protected override void OnFrame() => bottle_Decriment();

    /// <summary>Starts the countdown, but only while at most two bottles are lost.</summary>
    public void ok_btn()
    {
        if (bottle_Remain <= 2) timeToStart = true;
    }

    /// <summary>Stops the countdown (the hint screen).</summary>
    public void hint_btn() => timeToStart = false;

    /// <summary>One frame of the countdown.</summary>
    public void bottle_Decriment()
    {
        if (timeToStart)
        {
            timer -= Runtime.Time.DeltaTime;
            ShowCountdown();
            if (timer <= WarningSeconds) SetShown(bottle_Anim, bottle_Remain, true);
        }
        if (timer <= 0f)
        {
            SetShown(bottle_1, bottle_Remain, true);
            SetShown(bottle_Anim, bottle_Remain, false);
            SetShown(bottles, bottle_Remain, false);
            timer = SecondsPerBottle;
            bottle_Remain++;
            if (bottle_Remain >= MaxLost)
            {
                timeToStart = false;
                if (timerText.Length > 0) timerText[0]?.SceneObject.SetActive(false);
                if (timerText.Length > 1) timerText[1]?.SceneObject.SetActive(false);
                infinity?.SetActive(true);
            }
            Runtime.Log.Info(bottle_Remain.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void ShowCountdown()
    {
        if (timerText.Length == 0 || timerText[0] is not { } text) return;
        int whole = WholeSeconds.Round(timer);
        if (whole == _shownWhole && ReferenceEquals(text, _shownOn)) return;
        _shownWhole = whole;
        _shownOn = text;
        text.ShowNumber(whole);
    }

    // Entries the scene does not provide (or indices past the arrays) are skipped.
    private static void SetShown(SceneObject[] objects, int index, bool shown)
    {
        if ((uint)index < (uint)objects.Length && (uint)index < MaxLost) objects[index]?.SetActive(shown);
    }
}
