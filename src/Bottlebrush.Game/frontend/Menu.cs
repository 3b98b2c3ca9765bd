using Bottlebrush.Engine;
using Bottlebrush.Game.Progress;
using Bottlebrush.Game.Ads;
using Bottlebrush.Game.Platform;

namespace Bottlebrush.Game.Frontend;

/// <summary>
/// The main menu: puts back what a level may have changed (volume, pointer, time scale),
/// click sounds, the outside pages, the girl character for coins, the rewarded video offer
/// and the exit flow with its ad break.
/// </summary>
public class Menu : Component
{
    public const int GirlPrice = 300;

    public AudioClip? ButtonSound;
    /// <summary>The character chosen on the menu; the menu sets 1 when it starts.</summary>
    public static int selectedcharacter;
    public SceneObject? ad_mightApear;
    public SceneObject? noInternet;
    public SceneObject? adNotAvailable;

    // The outside pages are the scene's to set; only http and https addresses ever open.
    public string FacebookPage = "";
    public string TwitterPage = "";
    public string InstagramPage = "";
    public string StorePage = "";

    // The girl card: the coin balance the hire is paid from, and the offer or the hired look.
    public Text? coinText;
    public SceneObject? girlOffer;
    public SceneObject? girlHired;
    /// <summary>Shown, if set, when the coins do not reach the helper's price, saying how many more it takes.</summary>
    public SceneObject? CoinsShortPanel;
    public Text? CoinsShortText;

    protected override void OnStart()
    {
        GamePlatform.Analytics.Initialize();
        Runtime.Audio.MasterVolume = 1f;
        Runtime.Device.ReleasePointer();
        Runtime.Time.TimeScale = 1f;
        selectedcharacter = 1;
        ShowGirlCard();
    }

    // Once hired the offer makes way for the hired look, so that a second tap cannot take
    // another 300 coins for a helper the player already has.
    private void ShowGirlCard()
    {
        var prefs = Runtime.Prefs;
        if (coinText is not null) coinText.ShowNumber(prefs.GetInt(PrefKeys.Coins));
        bool hired = prefs.GetInt(PrefKeys.Girl) == 1;
        girlOffer?.SetActive(!hired);
        girlHired?.SetActive(hired);
    }

    private static AdController? Ads => AdController.Live;

    /// <summary>The text saying how many more coins the helper takes ("You need 250 more coins to hire the helper").</summary>
    public const string CoinsShortKey = "popup.no_coins.message";

    public void ButtonPressSound() => GetComponent<AudioSource>()?.PlayOneShot(ButtonSound);

    public void getValueofSelection(int value) => selectedcharacter = value;

    public void facebook()
    {
        ButtonPressSound();
        Runtime.Device.OpenUrl(FacebookPage);
    }

    public void twitter()
    {
        ButtonPressSound();
        Runtime.Device.OpenUrl(TwitterPage);
    }

    public void insatgrm()
    {
        ButtonPressSound();
        Runtime.Device.OpenUrl(InstagramPage);
    }

    public void RateUs() => Runtime.Device.OpenUrl(StorePage);

    public void buybutton()
    {
        var prefs = Runtime.Prefs;
        int coins = prefs.GetInt(PrefKeys.Coins);
        if (coins < GirlPrice)
        {
            Runtime.Device.Vibrate();
            // A shake alone does not tell a player why nothing happened.
            if (CoinsShortText is not null) CoinsShortText.Show(CoinsShortKey, GirlPrice - coins);
            CoinsShortPanel?.SetActive(true);
            return;
        }
        prefs.SetInt(PrefKeys.Girl, 1);
        prefs.SetInt(PrefKeys.Coins, coins - GirlPrice);
        try { prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The purchase stays in memory and the store tries again at the end of the frame.
            Runtime.Log.Error("could not save the character purchase: " + e.Message);
        }
        ShowGirlCard();
    }

    public void exitad()
    {
        if (!Runtime.Device.IsOnline || Ads is not { initialized: true }) return;
        StartSequence(showIntAd());
        StartSequence(showRect());
    }

    public void hideRect() => Ads?.HideRecBannerAd();

    public void Exit() => Runtime.Device.Quit();

    public void RewardVideo()
    {
        var ad = Ads;
        bool online = Runtime.Device.IsOnline;
        if (online && ad is { initialized: true })
        {
            ad.ShowRewardedAd();
            return;
        }
        if (!online)
        {
            noInternet?.SetActive(true);
            return;
        }
        // Online and no initialised controller: the "unless it has a rewarded ad loaded"
        // exception cannot hold here, so the panel always shows.
        adNotAvailable?.SetActive(true);
    }

    // The exit ad break counts real time: a pause left at time scale 0 must not hold it up.
    private IEnumerator<Wait> showIntAd()
    {
        ad_mightApear?.SetActive(true);
        yield return Wait.RealSeconds(1f);
        Ads?.ShowInterstitialAd();
        yield return Wait.RealSeconds(1f);
        ad_mightApear?.SetActive(false);
    }

    private IEnumerator<Wait> showRect()
    {
        yield return Wait.RealSeconds(2f);
        Ads?.ShowRecBanner();
    }
}
