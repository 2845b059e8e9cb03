/*
 * Checks the age question, the rewarded adverts, web links and key bindings by driving a headless
 * engine and reading back its state. The age tests start with the question unanswered and follow a
 * chosen year through stored preferences and consent to advert setup. The advert tests begin where
 * adverts get set up within two frames, then watch one being paid out or replaced by a newer load.
 * The link and key tests call their code directly, and one opens a second engine on the same data
 * folder to see what was saved. Input and loading take effect over frames, so the tests run frames
 * before checking such results.
 */
using Motorworld.Ads;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Game.Tests.Shell;
using Motorworld.Game.Tests.UI;
using Motorworld.Platform.Ads;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.UI;
using Motorworld.UI;

namespace Motorworld.Game.Tests.Ads;

public sealed class AgeGateTests : MenuSceneTest
{
    /// <summary>
    /// Leaves the age question open for this class. RewardedAdTests passes no such argument and
    /// finds the adverts initialised after two frames.
    /// </summary>
    public AgeGateTests() : base(gateAnswered: false) { }

    PrivacyPolicyApp gate => engine.Objects.FindObjectOfType<PrivacyPolicyApp>()!;
    StandInRewardedAds ads => (StandInRewardedAds)AdManager.provider(engine);

    [Fact]
    public void A_new_install_asks_first_on_the_placeholder_with_confirm_disabled_and_no_adverts_set_up()
    {
        Assert.True(gate.GetComponent<Canvas>()!.isShown);
        Assert.Equal(PrivacyPolicyApp.Placeholder, gate.scroller!.currentPage!.name);
        // 101 years, from Y − 100 to Y inclusive, plus the placeholder.
        Assert.Equal(102, gate.scroller.pageCount);
        Assert.False(gate.button!.interactable);
        // These zeros are the baseline for the later test that expects exactly one initialisation.
        Assert.Equal(0, ads.initializeCount);
        Assert.Equal(0, ads.loadCount);
        // Pressing confirm on the placeholder stores nothing.
        Tap<PrivacyPolicyButton>("StartBtn");
        Assert.False(engine.Prefs.HasKey(PreferenceKeys.PlayerInformation));
        Assert.False(AdManager.getInstance(engine)!.initialized);
    }

    [Fact]
    public void Choosing_a_year_stores_the_age_runs_consent_with_the_under_age_tag_then_sets_up_the_adverts_once()
    {
        int y = engine.Device.Now.Year;
        // One page right of the placeholder is Y − 50.
        Tap<YearArrowButton>("RightBtn");
        // The placeholder is page 50, so one step right lands on page 51. In 2025 that is 1975.
        Assert.Equal((y - 50).ToString(), gate.scroller!.currentPage!.name);
        Assert.True(gate.button!.interactable);
        // Looks the page up by its label, so the test holds in any year. In 2025 the label is
        // 2013, on page 89.
        gate.scroller.ScrollToPage(PrivacyPolicyApp.YearLabels(y, 100).IndexOf((y - 12).ToString()), instant: true);
        Tap<PrivacyPolicyButton>("StartBtn");
        engine.RunFrames(2);
        // The age is the current year minus the chosen one, and 12 is the lowest age rated T,
        // which the configuration check below relies on.
        Assert.Equal(12, engine.Prefs.GetInt(PreferenceKeys.Age));
        Assert.Equal(1, engine.Prefs.GetInt(PreferenceKeys.PlayerInformation));
        Assert.False(gate.GetComponent<Canvas>()!.isShown);
        Assert.True(((StandInConsent)PrivacyPolicyApp.consent(engine)).lastUnderAgeTag);
        Assert.Equal(new AdRequestConfiguration(AdContentRating.T, null), ads.configuration);
        Assert.Equal(1, ads.initializeCount);
        Assert.NotNull(AdManager.getInstance(engine)!.rewardedAd);
    }

    /// <summary>
    /// The cases take both ends and both neighbours of the placeholder. Years before it sit at page
    /// = year − 1925 and years after it one page further on, so 1974 is page 49 and 1975 is page
    /// 51.
    /// </summary>
    [Theory]
    [InlineData(2025, 0, "1925")]
    [InlineData(2025, 49, "1974")]
    [InlineData(2025, 50, "____")]
    [InlineData(2025, 51, "1975")]
    [InlineData(2025, 101, "2025")]
    public void The_selector_runs_a_hundred_years_back_with_the_placeholder_at_page_50(int year, int page, string label)
    {
        List<string> labels = PrivacyPolicyApp.YearLabels(year, 100);
        Assert.Equal(102, labels.Count);
        Assert.Equal(label, labels[page]);
    }
}

public sealed class RewardedAdTests : MenuSceneTest
{
    AdManager manager => AdManager.getInstance(engine)!;

    /// <summary>
    /// The ages straddle each change of rating: 6 to 7, 11 to 12 and 17 to 18. Moving a limit by
    /// one year fails a case.
    /// </summary>
    [Theory]
    [InlineData(6, AdContentRating.G)]
    [InlineData(7, AdContentRating.PG)]
    [InlineData(11, AdContentRating.PG)]
    [InlineData(12, AdContentRating.T)]
    [InlineData(17, AdContentRating.T)]
    [InlineData(18, AdContentRating.MA)]
    public void Ratings_follow_the_age(int age, AdContentRating rating) => Assert.Equal(rating, AdManager.calculateRating(age));

    [Fact]
    public void The_stand_in_advert_counts_down_pays_500_without_decimals_and_loads_the_next()
    {
        engine.RunFrames(2);
        Assert.True(manager.initialized);
        // Kept so that the end of the test can tell a newly loaded advert from this spent one.
        IRewardedAd first = manager.rewardedAd!;
        float money = save.money;
        Tap<MenuButton>("RewardAD");
        AdvertCard card = engine.Objects.FindObjectOfType<AdvertCard>()!;
        // The close button stays hidden until the countdown has ended, and 5.2 seconds is long
        // enough to pass it.
        Assert.False(card.closeButton!.activeSelf);
        RunSeconds(5.2f);
        Assert.Equal(money + 500f, save.money);
        Assert.Equal("You have been rewarded with $500", popUp.message!.text);
        Assert.True(card.closeButton.activeSelf);
        card.Close();
        engine.RunFrames(2);
        Assert.NotNull(manager.rewardedAd);
        // A non-null advert alone would prove nothing, since the spent one could still be held. It
        // has to be another object, and the old one must refuse to show.
        Assert.NotSame(first, manager.rewardedAd);
        Assert.False(first.CanShowAd());
    }

    [Fact]
    public void A_second_load_replaces_the_first()
    {
        engine.RunFrames(2);
        IRewardedAd first = manager.rewardedAd!;
        // Asks again while the first advert is still unshown. The first must stop being showable,
        // leaving the manager with the new one.
        manager.requestRewardAd();
        engine.RunFrames(2);
        Assert.False(first.CanShowAd());
        Assert.True(manager.rewardedAd!.CanShowAd());
    }

    /// <summary>
    /// The cents are cut off, not rounded: 12.75 gives $12, where rounding would give $13.
    /// </summary>
    [Theory]
    [InlineData(500.0, "You have been rewarded with $500")]
    [InlineData(12.75, "You have been rewarded with $12")]
    public void The_reward_text_has_whole_dollars(double amount, string text) => Assert.Equal(text, AdManager.RewardText(amount));
}

public sealed class LinkAndKeyTests : HeadlessEngine
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        CustomURL link = new GameObject(engine, "Link").AddComponent<CustomURL>();
        link.setURL(url);
        // Judges by the return value of open(), which must be true for http and https and false
        // for the other addresses.
        Assert.Equal(opened, link.open());
    }

    [Fact]
    public void A_rebinding_survives_a_restart_and_a_taken_key_is_refused()
    {
        Assert.True(KeyBindings.tryRebind(engine, "Horn", Key.B, out _));
        Assert.False(KeyBindings.tryRebind(engine, "Lights", Key.B, out string refusal));
        Assert.Equal("B is already used by Horn.", refusal);
        Assert.False(KeyBindings.tryRebind(engine, "Lights", GamepadButton.FaceDown, out _));
        Assert.False(KeyBindings.tryRebind(engine, "Lights", Key.X, out _));

        // The first engine is still running here, so the rebinding must already have been stored
        // by tryRebind and not be left for shutdown.
        using var restarted = new Engine(new EngineOptions { Headless = true, DataDir = DataDir, Seed = 1, LogToConsole = false });
        KeyBindings.install(restarted);
        KeyMap map = restarted.Service<KeyMap>();
        Assert.Equal([Key.B], map.buttons.Single(b => b.buttonName == "Horn").keys);
        // Lights still has L, so none of the three refused attempts was stored.
        Assert.Equal([Key.L], map.buttons.Single(b => b.buttonName == "Lights").keys);

        KeyBindings.resetToDefaults(restarted);
        // Fetches the key map again after the reset instead of trusting the one read earlier.
        Assert.Equal([Key.H], restarted.Service<KeyMap>().buttons.Single(b => b.buttonName == "Horn").keys);
    }

    [Fact]
    public void The_default_entries_share_no_key()
    {
        var seen = new Dictionary<Key, string>();
        foreach (ButtonBinding b in KeyBindings.defaults)
            foreach (Key k in b.keys)
            {
                // The check comes before the key is recorded, so a key listed twice within one
                // entry fails as well as one shared by two entries.
                Assert.False(seen.TryGetValue(k, out string? other), $"{k} is bound to {other} and {b.buttonName}");
                Assert.DoesNotContain(k, KeyBindings.reserved);
                seen[k] = b.buttonName;
            }
    }

    [Fact]
    public void The_menu_closes_with_the_key_that_opens_it()
    {
        Assert.True(KeyBindings.tryRebind(engine, "Menu", Key.F10, out _));
        KeyMap map = engine.Service<KeyMap>();
        // Rebinding Menu must carry the separate close entry along. Otherwise the new key would
        // open the menu but not close it.
        Assert.Equal([Key.F10], map.buttons.Single(b => b.buttonName == KeyBindings.closeMenuButton).keys);
    }
}
