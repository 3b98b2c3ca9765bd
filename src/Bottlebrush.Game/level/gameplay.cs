using System.Globalization;
using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Game.Level;

/// <summary>
/// The level controller of every level scene: sets the level up, serves the pause, failed
/// and cleared screens, and turns a cleared room into saved progress. It plays its one-shot
/// sounds through the audio source on its own object. An operation does not check which
/// screen is showing: the screens' buttons decide what can be pressed.
/// </summary>
// The scenes and the players' saves name the controller in lower case.
#pragma warning disable CS8981
public sealed class gameplay : Component
#pragma warning restore CS8981
{
    /// <summary>Seconds of game time between the level-complete payout and the cleared screen.</summary>
    public const float ClearedScreenDelay = 1.5f;
    /// <summary>Seconds of game time from <see cref="quizClear"/> to the completion.</summary>
    public const float QuizClearDelay = 3f;

    public SceneObject? touchPanel;
    public SceneObject? ClearedScreen;
    public SceneObject? failedScreen;
    public SceneObject? PauseScreen;
    public SceneObject? ad_mightApear;
    /// <summary>Coins paid into "Coins" when the level is completed.</summary>
    public int RewardLevel;
    public AudioClip? FailedSound;
    public AudioClip? ClearedSound;
    public AudioClip? ButtonSound;

    // The clear sound has been played in this level play.
    private bool clearPlayed;
    // 0 at level start; 1 once the failure sound played or the coins were paid: one guard for both.
    private int flag;

    /// <summary>Counts <see cref="getthing"/> calls; set to 0 at level start. Nothing else reads it.</summary>
    public static int value;

    /// <summary>Shows on the cleared screen how many bottles were kept.</summary>
    public Text? bottle_collected;

    private AudioSource? _audio;
    // The rectangle banner still to come from the pause's ad break: a resume before it is
    // due cancels it, or it would open over the room being played and stay there.
    private Sequence? _pauseBanner;

    /// <summary>The level being played.</summary>
    private static int L => LevelSelection.levelIndex;

    protected override void OnStart()
    {
        _audio = GetComponent<AudioSource>();
        _ = ClearedCall; // made now, not in the frame that ends the room
        GamePlatform.Analytics.DesignEvent(AnalyticsEvents.LevelStart(L));
        touchPanel?.SetActive(true);
        Runtime.Device.ReleasePointer();
        Runtime.Audio.MasterVolume = 1f;
        value = 0;
        Runtime.Time.TimeScale = 1f;
        flag = 0;
    }

    /// <summary>Starts the level-complete sequence on this controller.</summary>
    public void cleared() => StartSequence(levelComplete());

    private Action? _clearedCall;

    /// <summary><see cref="cleared"/> as a delayed call, made once: the end of a room schedules it without allocating.</summary>
    public Action ClearedCall => _clearedCall ??= cleared;

    /// <summary>Completes the level 3 seconds of game time from now, unless the level fails first.</summary>
    public void quizClear() => CallLater(ClearedCall, QuizClearDelay);

    /// <summary>The level-complete sequence; the caller starts it on this controller.</summary>
    public IEnumerator<Wait> levelComplete()
    {
        var prefs = Runtime.Prefs;
        GamePlatform.Analytics.DesignEvent(AnalyticsEvents.LevelCompleted(L));
        if (AdsAvailable) StartAdBreak();
        var rooms = RoomList.Of(Runtime);
        LevelProgress.RaiseCompletedLevel(prefs, rooms, L, Runtime.Log);
        // The bottles lost are read now, once: losses during the wait change nothing paid.
        int lost = BottlesLost();
        StoreRecord(lost);
        ShowKept(lost);
        if (!rooms.IsBonus(L))
        {
            LevelProgress.PayBottles(prefs, rooms, L, lost);
            Runtime.Log.Info("bottleGain" + L.ToString(CultureInfo.InvariantCulture));
        }
        if (!clearPlayed)
        {
            PlayOnce(ClearedSound);
            clearPlayed = true;
        }
        if (flag == 0)
        {
            LevelProgress.PayCoins(prefs, RewardLevel);
            flag = 1;
        }
        yield return Wait.Seconds(ClearedScreenDelay);
        touchPanel?.SetActive(false);
        ClearedScreen?.SetActive(true);
        Runtime.Device.ReleasePointer();
        Runtime.Audio.MasterVolume = 0f;
    }

    /// <summary>Shows the failed screen; a pending <see cref="quizClear"/> completion is cancelled.</summary>
    public void failed()
    {
        touchPanel?.SetActive(false);
        failedScreen?.SetActive(true);
        Runtime.Device.ReleasePointer();
        if (flag == 0)
        {
            PlayOnce(FailedSound);
            flag = 1;
        }
        Runtime.Audio.MasterVolume = 0f;
        CancelDelayedCalls();
    }

    /// <summary>Same as <see cref="failed"/> (the give-up of a second-chance offer).</summary>
    public void Chancecancle() => failed();

    public void Pausebutton()
    {
        if (AdsAvailable) _pauseBanner = StartAdBreak();
        PlayOnce(ButtonSound);
        Runtime.Audio.MasterVolume = 0f;
        touchPanel?.SetActive(false);
        PauseScreen?.SetActive(true);
        Runtime.Device.ReleasePointer();
        Runtime.Time.TimeScale = 0f;
    }

    public void Resumebutton()
    {
        _pauseBanner?.Stop();
        _pauseBanner = null;
        AdController.Live?.HideRecBannerAd();
        touchPanel?.SetActive(true);
        PauseScreen?.SetActive(false);
        Runtime.Device.ReleasePointer();
        PlayOnce(ButtonSound);
        Runtime.Audio.MasterVolume = 1f;
        Runtime.Time.TimeScale = 1f;
    }

    /// <summary>Back to the menu scene, which opens on the level panel. No sound.</summary>
    public void Next()
    {
        AdController.Live?.HideRecBannerAd();
        LevelSelection.isNext = true;
        Runtime.Scenes.LoadScene(SceneNumbers.Menu);
        Runtime.Device.ReleasePointer();
    }

    public void Menubutton()
    {
        AdController.Live?.HideRecBannerAd();
        PlayOnce(ButtonSound);
        Runtime.Scenes.LoadScene(SceneNumbers.Menu);
        Runtime.Device.ReleasePointer();
    }

    /// <summary>Reloads this level scene; the level index is unchanged, so it is the same level.</summary>
    public void Restart()
    {
        AdController.Live?.HideRecBannerAd();
        int current = Runtime.Scenes.ActiveSceneIndex;
        PlayOnce(ButtonSound);
        Runtime.Scenes.LoadScene(current);
        Runtime.Device.ReleasePointer();
    }

    /// <summary>Writes the level's bottle record from the bottles lost now.</summary>
    public void store_data() => StoreRecord(BottlesLost());

    /// <summary>Counts calls in <see cref="value"/> and prints the count.</summary>
    public void getthing()
    {
        value++;
        Runtime.Log.Info(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sets the collected-bottles text from the bottles lost now (not for the special levels).</summary>
    public void bottleGain() => ShowKept(BottlesLost());

    /// <summary>The notice, then the interstitial a second later, then the notice hidden a second after. Real time.</summary>
    public IEnumerator<Wait> showIntAd()
    {
        ad_mightApear?.SetActive(true);
        yield return Wait.RealSeconds(1f);
        AdController.Live?.ShowInterstitialAd();
        yield return Wait.RealSeconds(1f);
        ad_mightApear?.SetActive(false);
    }

    /// <summary>The rectangle banner 2 s into the ad break. Real time.</summary>
    public IEnumerator<Wait> showRect()
    {
        yield return Wait.RealSeconds(2f);
        AdController.Live?.ShowRecBanner();
    }

    /// <summary>A reachable network, an ad controller alive, and its set-up done.</summary>
    private bool AdsAvailable => Runtime.Device.IsOnline && AdController.Live is { IsInitialized: true };

    /// <summary>Starts the notice-and-interstitial and the banner sequences; returns the banner's.</summary>
    private Sequence StartAdBreak()
    {
        StartSequence(showIntAd());
        return StartSequence(showRect());
    }

    private void StoreRecord(int lost)
    {
        LevelProgress.StoreBottleRecord(Runtime.Prefs, L, lost);
        Runtime.Log.Info(Runtime.Prefs.GetInt(LevelSelection.BPref).ToString(CultureInfo.InvariantCulture));
    }

    private void ShowKept(int lost)
    {
        if (RoomList.Of(Runtime).IsBonus(L) || bottle_collected is null) return;
        bottle_collected.Value = LevelProgress.BottlesKept(lost).ToString(CultureInfo.InvariantCulture);
    }

    // Without a live timer in the scene no bottle counts as lost.
    private static int BottlesLost() => TimerForCollectingReward.LiveInstance?.bottle_Remain ?? 0;

    private void PlayOnce(AudioClip? clip) => (_audio ??= GetComponent<AudioSource>())?.PlayOneShot(clip);
}
