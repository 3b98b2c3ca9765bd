/*
 * Gives the level tests a complete level without shipped scene files, and recorders in place of
 * analytics and ads. Creating a LevelFixture resets the shared statics, sets up a runtime and
 * loads a scene through CodeScenes, which calls back into BuildLevel to create the objects and
 * fill the fixture's fields. A later load of a level scene runs the same path, so the fields then
 * point at the new scene's objects. Tests act on those fields, advance time with Frames and read
 * results through Pref and Played.
 */
using Bottlebrush.Engine;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Frontend;
using Bottlebrush.Game.Level;
using Bottlebrush.Game.Platform;
using Bottlebrush.Game.Progress;

namespace Bottlebrush.Tests.Level;

/// <summary>Fresh shared statics with the level being played, and a fresh analytics recorder.</summary>
public static class GameStatics
{
    /// <summary>
    /// Call it before a scene is loaded, so that the controller starts with this level index and
    /// this recorder. The index is assigned after the shared reset, which therefore cannot
    /// overwrite it.
    /// </summary>
    public static RecordingAnalytics Reset(int levelIndex = 0)
    {
        SharedStatics.Reset();
        LevelSelection.levelIndex = levelIndex;
        GamePlatform.Ads = null;
        GamePlatform.VideoAds = null;
        var analytics = new RecordingAnalytics();
        GamePlatform.Analytics = analytics;
        return analytics;
    }
}

/// <summary>An ad controller that only notes what the screens asked of it.</summary>
public sealed class RecordingAdController : AdController
{
    public readonly List<string> Calls = new();
    public override void ShowInterstitialAd() => Calls.Add("interstitial@" + Runtime.Time.RealTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    public override void ShowRecBanner() => Calls.Add("rect@" + Runtime.Time.RealTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    public override void HideRecBannerAd() => Calls.Add("hideRect");
    public override void ShowRewardedAd() => Calls.Add("rewarded");
}

/// <summary>
/// A level scene built in code: the controller with its audio source, the screens, a bottle
/// timer with its icons, a scene list of three so that loads by number work.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// Coarse on purpose of counting: 15 frames are 1.5 s and 30 frames are 3 s.
    /// </summary>
    public const float Step = 0.1f;

    public readonly Runtime Rt;
    public readonly RecordingAnalytics Analytics;
    /// <summary>
    /// Null only until BuildLevel runs during the constructor's load. With sceneNumber 0 just the
    /// menu is built and they stay null.
    /// </summary>
    public gameplay Game = null!;
    public TimerForCollectingReward Timer = null!;
    public SceneObject TouchPanel = null!, Cleared = null!, Failed = null!, Pause = null!, Notice = null!;
    public Text Kept = null!, Countdown = null!, Second = null!;
    public SceneObject Infinity = null!;
    public SceneObject[] Bottles = null!, Anim = null!, Lost = null!;
    public RecordingAdController? Ads;

    /// <summary>
    /// The names must differ, since Played counts by clip name.
    /// </summary>
    public static readonly AudioClip FailedClip = new("failed", new short[8], 8000);
    public static readonly AudioClip ClearedClip = new("cleared", new short[8], 8000);
    public static readonly AudioClip ClickClip = new("click", new short[8], 8000);

    /// <summary>
    /// The order matters: statics first, then the runtime and its network state, then the scene
    /// source, and the load last because it builds the scene at once from all of these. Passing
    /// prefs lets a test start from stored progress.
    /// </summary>
    public LevelFixture(int levelIndex = 0, int reward = 40, bool withAds = false, bool online = true, bool adsReady = true, PrefStore? prefs = null, int sceneNumber = 1)
    {
        Analytics = GameStatics.Reset(levelIndex);
        var log = new DebugLog();
        Rt = new Runtime(prefs ?? new PrefStore(log), log);
        Rt.Device.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        Rt.Scenes.Source = new CodeScenes(this, reward, withAds, adsReady);
        Rt.Scenes.LoadNow(sceneNumber);
    }

    /// <summary>
    /// Counts menu builds as well; it is 1 after construction and 2 after a restart.
    /// </summary>
    public int LoadedBuilds { get; private set; }

    private sealed class CodeScenes(LevelFixture f, int reward, bool withAds, bool adsReady) : IShippedData
    {
        public int SceneCount => 3;
        public string SceneName(int index) => "scene" + index;
        public void Build(int index, Scene scene)
        {
            f.LoadedBuilds++;
            // Index 0 is a bare menu; the other indices build the same level, whatever
            // LevelSelection.levelIndex says.
            if (index == 0) { scene.CreateObject("Menu"); return; }
            f.BuildLevel(scene, reward, withAds, adsReady);
        }
    }

    private void BuildLevel(Scene scene, int reward, bool withAds, bool adsReady)
    {
        var controller = scene.CreateObject("GameController");
        controller.AddComponent<AudioSource>();
        // Creates an object that starts inactive, so a test that finds it active knows the game
        // showed it.
        SceneObject Hidden(string name) { var o = scene.CreateObject(name); o.SetActive(false); return o; }
        TouchPanel = scene.CreateObject("TouchPanel");
        Cleared = Hidden("Cleared");
        Failed = Hidden("Failed");
        Pause = Hidden("Pause");
        Notice = Hidden("Notice");
        Kept = scene.CreateObject("Kept", Cleared).AddComponent<Text>();
        // A marker text: if it is still there after a completion, the controller did not write the
        // kept count.
        Kept.Value = "scene text";
        Game = new gameplay
        {
            touchPanel = TouchPanel, ClearedScreen = Cleared, failedScreen = Failed, PauseScreen = Pause, ad_mightApear = Notice,
            RewardLevel = reward, FailedSound = FailedClip, ClearedSound = ClearedClip, ButtonSound = ClickClip, bottle_collected = Kept,
        };
        // Attached only after its fields are filled, so whatever runs on attaching already finds
        // the screens and clips. The timer and the ad controller below follow the same order.
        controller.AddComponent(Game);

        var timerObj = scene.CreateObject("Timer");
        Countdown = scene.CreateObject("Countdown", timerObj).AddComponent<Text>();
        Second = scene.CreateObject("Seconds", timerObj).AddComponent<Text>();
        Infinity = Hidden("Infinity");
        // Five bottles match the full payment of 5; index i stands for the same bottle in all
        // three arrays.
        Bottles = new SceneObject[5];
        Anim = new SceneObject[5];
        Lost = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            Bottles[i] = scene.CreateObject("Bottle" + i, timerObj);
            Anim[i] = Hidden("Anim" + i);
            Lost[i] = Hidden("Lost" + i);
        }
        Timer = new TimerForCollectingReward
        {
            timerText = new[] { Countdown, Second }, infinity = Infinity, bottles = Bottles, bottle_Anim = Anim, bottle_1 = Lost,
        };
        timerObj.AddComponent(Timer);

        if (withAds)
        {
            Ads = new RecordingAdController { initialized = adsReady };
            scene.CreateObject("Ads").AddComponent(Ads);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds) => Rt.Run((int)Math.Round(seconds / Step), Step);
    /// <summary>
    /// The step can be overridden for tests that need a real frame rate, such as 1/60 s.
    /// </summary>
    public void Frames(int n, float step = Step) => Rt.Run(n, step);

    public int Pref(string key) => Rt.Prefs.GetInt(key);
    public int Played(AudioClip clip) => Rt.Audio.CountPlayed(clip.Name);

    /// <summary>
    /// Ends only the runtime; the statics keep their values until the next Reset, which a new
    /// fixture runs first.
    /// </summary>
    public void Dispose() => Rt.Dispose();
}
