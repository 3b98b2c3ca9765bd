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
    /// <summary>The settings screen the pause opens: the rectangle banner keeps off it while it is up.</summary>
    public SceneObject? settingsScreen;

    private AudioSource? _audio;
    // The pause's ad break still under way: a resume ends it, or its interstitial and its
    // banner would open over the room being played.
    private Sequence? _pauseNotice, _pauseBanner;
    // The rectangle banner is ours on screen (an ad break showed it and nothing hid it since),
    // and whether it is held back now because the settings lie where it is.
    private bool _rectUp, _rectHeld;
    // The frame the pause key last went down in; -1 before it first did.
    private long _pauseKeyDown = -1;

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
        if (AdsAvailable) _ = StartAdBreak();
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

    /// <summary>The player's pause, with an ad break when ads are available. Escape that lets
    /// the captured pointer go pauses too, but as the game's own pause: no ad break.</summary>
    public void Pausebutton() => Pause(adBreak: !LetsCapturedPointerGo);

    /// <summary>The pause the game makes by itself (the window lost the focus): the same
    /// screen, sound and stopped time, but no ad break, since the player asked for nothing.</summary>
    public void PauseByItself() => Pause(adBreak: false);

    private void Pause(bool adBreak)
    {
        if (adBreak && AdsAvailable) (_pauseNotice, _pauseBanner) = StartAdBreak();
        PlayOnce(ButtonSound);
        Runtime.Audio.MasterVolume = 0f;
        touchPanel?.SetActive(false);
        PauseScreen?.SetActive(true);
        Runtime.Device.ReleasePointer();
        Runtime.Time.TimeScale = 0f;
    }

    public void Resumebutton()
    {
        EndPauseAdBreak();
        HideRect();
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
        HideRect();
        LevelSelection.isNext = true;
        Runtime.Scenes.LoadScene(SceneNumbers.Menu);
        Runtime.Device.ReleasePointer();
    }

    public void Menubutton()
    {
        HideRect();
        PlayOnce(ButtonSound);
        Runtime.Scenes.LoadScene(SceneNumbers.Menu);
        Runtime.Device.ReleasePointer();
    }

    /// <summary>Reloads this level scene; the level index is unchanged, so it is the same level.</summary>
    public void Restart()
    {
        HideRect();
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

    /// <summary>The rectangle banner 2 s into the ad break (held back while the settings are up). Real time.</summary>
    public IEnumerator<Wait> showRect()
    {
        yield return Wait.RealSeconds(2f);
        _rectUp = true;
        _rectHeld = SettingsUp;
        if (!_rectHeld) AdController.Live?.ShowRecBanner();
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.WentDown(InputAction.Pause)) _pauseKeyDown = Runtime.Time.FrameCount;
        KeepRectOffSettings();
    }

    // Escape while the pointer is captured is how the player gets the mouse back (the view lets
    // it go as the key goes down); when it is also the pause key, the pause it makes as the key
    // comes up is the game's. The device says when it last let the pointer go.
    private bool LetsCapturedPointerGo =>
        _pauseKeyDown >= 0 && Runtime.Input.WentUp(InputAction.Pause) && Runtime.Device.PointerReleasedFrame >= _pauseKeyDown;

    // The banner is drawn over every screen of the game and lets presses through: over the
    // settings it would hide a tab or a key box that a click then reaches unseen. So it goes
    // while they are up and comes back when they close.
    private void KeepRectOffSettings()
    {
        if (!_rectUp || SettingsUp == _rectHeld) return;
        _rectHeld = !_rectHeld;
        if (_rectHeld) AdController.Live?.HideRecBannerAd();
        else AdController.Live?.ShowRecBanner();
    }

    private bool SettingsUp => settingsScreen is { ActiveInHierarchy: true };

    private void HideRect()
    {
        _rectUp = false;
        AdController.Live?.HideRecBannerAd();
    }

    private void EndPauseAdBreak()
    {
        if (_pauseNotice is { IsRunning: true }) ad_mightApear?.SetActive(false);
        _pauseNotice?.Stop();
        _pauseBanner?.Stop();
        _pauseNotice = _pauseBanner = null;
    }

    /// <summary>A reachable network, an ad controller alive, and its set-up done.</summary>
    private bool AdsAvailable => Runtime.Device.IsOnline && AdController.Live is { IsInitialized: true };

    /// <summary>Starts the notice-and-interstitial and the banner sequences together.</summary>
    private (Sequence Notice, Sequence Banner) StartAdBreak() => (StartSequence(showIntAd()), StartSequence(showRect()));

    private void StoreRecord(int lost)
    {
        LevelProgress.StoreBottleRecord(Runtime.Prefs, L, lost);
        Runtime.Log.Info(Runtime.Prefs.GetInt(LevelSelection.BPref).ToString(CultureInfo.InvariantCulture));
    }

    private void ShowKept(int lost)
    {
        if (RoomList.Of(Runtime).IsBonus(L) || bottle_collected is null) return;
        bottle_collected.ShowNumber(LevelProgress.BottlesKept(lost));
    }

    // Without a live timer in the scene no bottle counts as lost.
    private static int BottlesLost() => TimerForCollectingReward.LiveInstance?.bottle_Remain ?? 0;

    private void PlayOnce(AudioClip? clip) => (_audio ??= GetComponent<AudioSource>())?.PlayOneShot(clip);
}
