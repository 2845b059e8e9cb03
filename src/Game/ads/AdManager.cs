using System.Globalization;
using Motorworld.Core;
using Motorworld.Platform.Ads;
using Motorworld.Platform.Core;
using Motorworld.Shell;
using Motorworld.UI;

namespace Motorworld.Ads;

/// <summary>
/// Rewarded adverts paid in money: set up once the age gate is answered and the consent flow has run, with
/// a content rating from the player's age; keeps one advert loaded and pays its reward through the menu's
/// save manager. Lives across scene loads.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The rewarded advert unit of this game (configuration of the advertising network).</summary>
    public const string adUnitId = "motorworld-rewarded-1";

    public const string NoAd = "No ad available. Check back later.";
    public const string Rewarded = "You have been rewarded with $";

    public IRewardedAd? rewardedAd;
    public int age;
    public AdContentRating rating = AdContentRating.G;

    /// <summary>True once the advertising network was set up; nothing loads or shows before.</summary>
    public bool initialized { get; private set; }

    public static AdManager? getInstance(Engine engine) => engine.GetInstance<AdManager>();

    /// <summary>The engine's advertising network: the one registered, else the desktop stand-in.</summary>
    public static IRewardedAdProvider provider(Engine engine) =>
        engine.GetService<IRewardedAdProvider>() ?? engine.AddService<IRewardedAdProvider>(new StandInRewardedAds(engine));

    /// <summary>The live manager, made (and kept across scene loads) when there is none.</summary>
    public static AdManager ensure(Engine engine)
    {
        if (getInstance(engine) is { } live) return live;
        var go = new GameObject(engine, "AdManager");
        go.DontDestroyOnLoad();
        return go.AddComponent<AdManager>();
    }

    protected override void Awake()
    {
        if (Engine.GetInstance<AdManager>() is null) Engine.SetInstance(this);
        else Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<AdManager>() == this) Engine.SetInstance<AdManager>(null);
    }

    /// <summary>G up to 6, PG 7 to 11, T 12 to 17, MA from 18.</summary>
    public static AdContentRating calculateRating(int value) => value switch
    {
        <= 6 => AdContentRating.G,
        <= 11 => AdContentRating.PG,
        <= 17 => AdContentRating.T,
        _ => AdContentRating.MA,
    };

    public void setAge(int a)
    {
        age = a;
        rating = calculateRating(a);
    }

    /// <summary>Sets the network up with the stored age and loads the first advert; later calls do nothing.</summary>
    public void InitializeAdManager()
    {
        if (initialized) return;
        setAge(Engine.Prefs.GetInt(PreferenceKeys.Age, PreferenceKeys.AgeDefault));
        provider(Engine).Initialize(new AdRequestConfiguration(rating, rating == AdContentRating.G ? true : null));
        initialized = true;
        requestRewardAd();
    }

    /// <summary>Loads an advert, replacing the one held; nothing before the network is set up.</summary>
    public void requestRewardAd()
    {
        if (!initialized) return;
        if (rewardedAd is not null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Engine.Log.Info("Loading the rewarded ad.");
        provider(Engine).Load(adUnitId, (ad, info) =>
        {
            if (ad is null)
            {
                Engine.Log.Error("Rewarded ad failed to load an ad with error : " + info);
                return;
            }
            // A load that ends after a newer one started is not kept.
            rewardedAd?.Destroy();
            Engine.Log.Info("Rewarded ad loaded with response : " + (info ?? ad.responseInfo));
            rewardedAd = ad;
            RegisterReloadHandler(ad);
        });
    }

    public void RegisterReloadHandler(IRewardedAd ad)
    {
        ad.closed += () =>
        {
            Engine.Log.Info("Rewarded Ad full screen content closed.");
            requestRewardAd();
        };
        ad.failedToOpen += error =>
        {
            Engine.Log.Error("Rewarded ad failed to open full screen content with error : " + error);
            requestRewardAd();
        };
    }

    /// <summary>"You have been rewarded with $500" for 500: whole dollars, no decimals.</summary>
    public static string RewardText(double amount) =>
        Rewarded + ((long)Math.Floor(amount)).ToString(CultureInfo.InvariantCulture);

    public void ShowRewardedAd()
    {
        PopUpMessageCanvas? popup = Engine.GetInstance<PopUpMessageCanvas>();
        if (initialized && rewardedAd is { } ad && ad.CanShowAd())
        {
            ad.Show(amount =>
            {
                Engine.GetInstance<Save>()?.setMoney((float)amount);
                Engine.GetInstance<PopUpMessageCanvas>()?.activateSimpleMessage(RewardText(amount), 2.5f);
            });
            return;
        }
        popup?.activateSimpleMessage(NoAd, 2.5f);
        requestRewardAd();
    }
}
