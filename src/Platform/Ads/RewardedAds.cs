using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Ads;

/// <summary>Highest content rating of the adverts a player may be shown.</summary>
public enum AdContentRating { G, PG, T, MA }

/// <summary>How adverts are requested: the highest rating and, for young children, the child-directed tag.</summary>
public sealed record AdRequestConfiguration(AdContentRating maxAdContentRating, bool? tagForChildDirectedTreatment);

/// <summary>One loaded rewarded advert.</summary>
public interface IRewardedAd
{
    /// <summary>What the network said about the load (logged).</summary>
    string responseInfo { get; }

    bool CanShowAd();

    /// <summary>Shows the advert full screen; <paramref name="onReward"/> gets the amount once the player earned it.</summary>
    void Show(Action<double> onReward);

    /// <summary>Raised when the full-screen advert was closed.</summary>
    event Action? closed;

    /// <summary>Raised with the error when the advert could not open.</summary>
    event Action<string>? failedToOpen;

    void Destroy();
}

/// <summary>An advertising network with rewarded adverts. Every callback arrives on the engine's main loop.</summary>
public interface IRewardedAdProvider
{
    /// <summary>Applies the request configuration and starts the network (its result is not awaited).</summary>
    void Initialize(AdRequestConfiguration configuration);

    /// <summary>Loads an advert for the unit; the callback gets the advert or an error text.</summary>
    void Load(string adUnitId, Action<IRewardedAd?, string?> done);
}

/// <summary>
/// The desktop's advertising: no network, a short in-game card that counts down and then pays the reward.
/// The flow (load, show, reward, close, next load) is the real one.
/// </summary>
public sealed class StandInRewardedAds(Engine engine) : IRewardedAdProvider
{
    /// <summary>Dollars paid by one advert.</summary>
    public double rewardAmount { get; set; } = 500;

    /// <summary>Seconds of real time the card counts down before it pays.</summary>
    public float countdownSeconds { get; set; } = 5f;

    /// <summary>The configuration last applied; null before <see cref="Initialize"/>.</summary>
    public AdRequestConfiguration? configuration { get; private set; }

    public int initializeCount { get; private set; }
    public int loadCount { get; private set; }

    public void Initialize(AdRequestConfiguration config)
    {
        configuration = config;
        initializeCount++;
    }

    public void Load(string adUnitId, Action<IRewardedAd?, string?> done)
    {
        loadCount++;
        if (configuration is null)
        {
            engine.SyncContext.Post(_ => done(null, "The advertising network is not initialised."), null);
            return;
        }
        var ad = new StandInAd(engine, this, loadCount);
        engine.SyncContext.Post(_ => done(ad, $"stand-in advert {loadCount} for {adUnitId}"), null);
    }

    sealed class StandInAd(Engine engine, StandInRewardedAds owner, int number) : IRewardedAd
    {
        bool _destroyed, _shown;

        public string responseInfo => $"stand-in advert {number}";

        public event Action? closed;
        public event Action<string>? failedToOpen;

        public bool CanShowAd() => !_destroyed && !_shown;

        public void Show(Action<double> onReward)
        {
            if (!CanShowAd())
            {
                failedToOpen?.Invoke("The advert was already shown.");
                return;
            }
            _shown = true;
            AdvertCard.Open(engine, owner.countdownSeconds, () => onReward(owner.rewardAmount), () => closed?.Invoke());
        }

        public void Destroy() => _destroyed = true;
    }
}

/// <summary>The stand-in advert: a full-screen card with a countdown, then the reward and a close button.</summary>
public sealed class AdvertCard : Component
{
    public const string closeButtonName = "CloseAd";

    public Text? countdown;
    public GameObject? closeButton;
    public float remaining;
    Action? _reward, _closed;
    bool _paid;

    public static AdvertCard Open(Engine engine, float seconds, Action reward, Action closed)
    {
        // Just under the popup, which says what the advert paid.
        Canvas canvas = UiFactory.Canvas(engine, "AdvertCanvas", 99);
        canvas.gameObject.DontDestroyOnLoad();
        GameObject shade = UiFactory.Stretched(canvas.transform, "Shade");
        shade.AddComponent<Image>(i => i.color = new Color(0.02f, 0.03f, 0.05f, 0.94f));
        Image card = UiFactory.Panel(canvas.transform, "Card", Vector2.Zero, new Vector2(1100, 620), new Vector2(0.5f, 0.5f), new Color(0.95f, 0.78f, 0.2f));
        UiFactory.Text(card.transform, "Sponsor", "ADVERT", new Vector2(0, 40), new Vector2(900, 60), 40, anchor: new Vector2(0.5f, 0), color: new Color(0.2f, 0.15f, 0.05f)).bold = true;
        UiFactory.Text(card.transform, "Pitch", "Motor oil for every engine on the island.\nFill up, drive on.", new Vector2(0, 150), new Vector2(960, 200), 52,
            anchor: new Vector2(0.5f, 0), color: new Color(0.1f, 0.08f, 0.02f)).bold = true;
        Text count = UiFactory.Text(card.transform, "Countdown", "", new Vector2(0, 400), new Vector2(900, 70), 44, anchor: new Vector2(0.5f, 0), color: new Color(0.2f, 0.15f, 0.05f));
        GameObject close = UiFactory.Button(card.transform, closeButtonName, "CLOSE", new Vector2(0, -40), new Vector2(320, 100), new Vector2(0.5f, 1), new Color(0.12f, 0.12f, 0.14f));
        close.SetActive(false);
        AdvertCard ad = canvas.gameObject.AddComponent<AdvertCard>(a =>
        {
            a.countdown = count;
            a.closeButton = close;
            a.remaining = seconds;
            a._reward = reward;
            a._closed = closed;
        });
        close.GetComponent<Button>()!.onClick.AddListener(ad.Close);
        ad.Show();
        return ad;
    }

    void Show()
    {
        if (countdown is not null) countdown.text = $"Reward in {MathF.Ceiling(remaining):0}";
    }

    protected internal override void Update()
    {
        if (_paid) return;
        remaining -= Engine.Time.unscaledDeltaTime;
        if (remaining > 0f)
        {
            Show();
            return;
        }
        _paid = true;
        if (countdown is not null) countdown.text = "Reward earned";
        closeButton?.SetActive(true);
        _reward?.Invoke();
    }

    /// <summary>Closes the card (only once it has paid).</summary>
    public void Close()
    {
        if (!_paid) return;
        Destroy(gameObject);
        _closed?.Invoke();
    }
}
