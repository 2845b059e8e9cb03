using System.Globalization;
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Ads;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.UI;

namespace Motorworld.Ads;

/// <summary>
/// The age gate of the first start: the player swipes to a birth year, the age is stored, the consent flow
/// runs with the under-age tag, and then the rewarded adverts are set up. Later starts run the consent flow
/// with the stored age only.
/// </summary>
public sealed class PrivacyPolicyApp : Component
{
    public const string Prompt = "Swipe to what year were you born in?";
    public const string Placeholder = "____";

    /// <summary>Where the privacy policy is published (configuration of this build).</summary>
    public const string PrivacyPolicyUrl = "https://motorworld.example.org/privacy";

    public Text? title;
    public PageScroller? scroller;
    public float yearHeightTouchArea = 200f;
    public Template? year;
    public int playerAge;
    public int maxYears = 100;
    public GameObject? ageDescription;
    public GameObject? selector;
    public Button? button;
    public IConsentForm? _consentForm;

    /// <summary>True once the consent flow of this start has ended (however it ended).</summary>
    public bool consentFlowDone { get; private set; }

    public static IConsentProvider consent(Engine engine) =>
        engine.GetService<IConsentProvider>() ?? engine.AddService<IConsentProvider>(new StandInConsent());

    protected override void Start()
    {
        button?.GetComponent<PrivacyPolicyButton>()?.action.AddListener(postPrivacyPolicy);
        if (Engine.Prefs.GetInt(PreferenceKeys.PlayerInformation, PreferenceKeys.PlayerInformationDefault) == 0) enableAgeSelection();
        else
        {
            GetComponent<Canvas>()?.SetShown(false);
            playerAge = Engine.Prefs.GetInt(PreferenceKeys.Age, PreferenceKeys.AgeDefault);
            RequestConsent();
        }
    }

    public void enableAgeSelection()
    {
        GetComponent<Canvas>()?.SetShown(true);
        if (title is not null) title.text = Prompt;
        ageDescription?.SetActive(true);
        selector?.SetActive(true);
        startAgeSelection();
    }

    /// <summary>The years from 100 years back to this one, with the placeholder after the 50th and shown first.</summary>
    public void startAgeSelection()
    {
        if (scroller is null || year is null) return;
        scroller.RemoveAllPages();
        int y = Engine.Device.Now.Year;
        foreach (string label in YearLabels(y, maxYears))
        {
            GameObject page = year.Instantiate(Engine, Vector3.Zero, Quaternion.Identity, null, keepLocal: true);
            page.name = label;
            if (page.GetComponentInChildren<Text>() is { } t) t.text = label;
            scroller.AddPage(page);
        }
        scroller.ScrollToPage(50, instant: true);
        setPlayerYear();
    }

    /// <summary>The page names in order: Y − <paramref name="years"/> up to Y, the placeholder right after Y − 51.</summary>
    public static List<string> YearLabels(int currentYear, int years)
    {
        var labels = new List<string>();
        for (int v = currentYear - years; v <= currentYear; v++)
        {
            labels.Add(v.ToString(CultureInfo.InvariantCulture));
            if (v == currentYear - 51) labels.Add(Placeholder);
        }
        return labels;
    }

    /// <summary>Confirm is usable only on a year.</summary>
    public void setPlayerYear()
    {
        if (button is null) return;
        button.interactable = selectedYear() is not null;
        if (button.GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(button.interactable ? 1f : 0.35f);
    }

    int? selectedYear() =>
        scroller?.currentPage is { } page && int.TryParse(page.name, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;

    /// <summary>Stores the age of the chosen year; false (nothing stored) on the placeholder.</summary>
    public bool setAgeOfPlayer()
    {
        if (selectedYear() is not int born) return false;
        playerAge = Engine.Device.Now.Year - born;
        Engine.Prefs.WriteInt(PreferenceKeys.Age, playerAge);
        return true;
    }

    public void postPrivacyPolicy()
    {
        if (!setAgeOfPlayer()) return;
        GetComponent<Canvas>()?.SetShown(false);
        Engine.Prefs.WriteInt(PreferenceKeys.PlayerInformation, 1);
        RequestConsent();
    }

    public void RequestConsent()
    {
        consent(Engine).RequestConsentInfoUpdate(playerAge < 13, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(string? error)
    {
        if (error is not null)
        {
            Engine.Log.Error(error);
            ConsentEnded();
            return;
        }
        if (consent(Engine).isConsentFormAvailable) LoadConsentForm();
        else ConsentEnded();
    }

    public void LoadConsentForm() => consent(Engine).LoadConsentForm(OnLoadConsentForm);

    public void OnLoadConsentForm(IConsentForm? consentForm, string? error)
    {
        if (error is not null || consentForm is null)
        {
            Engine.Log.Error(error ?? "No consent form.");
            ConsentEnded();
            return;
        }
        _consentForm = consentForm;
        if (consent(Engine).consentStatus == ConsentStatus.Required) consentForm.Show(OnShowForm);
        else ConsentEnded();
    }

    public void OnShowForm(string? error)
    {
        if (error is not null)
        {
            Engine.Log.Error(error);
            ConsentEnded();
            return;
        }
        LoadConsentForm();
    }

    /// <summary>Only now may the adverts be set up.</summary>
    void ConsentEnded()
    {
        consentFlowDone = true;
        AdManager.ensure(Engine).InitializeAdManager();
    }

    /// <summary>Builds the gate's screen, hidden until the scene starts and finds the question unanswered.</summary>
    public static PrivacyPolicyApp Build(Engine engine)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "PrivacyPolicyCanvas", 150);
        Transform root = canvas.transform;
        UiFactory.Stretched(root, "Backdrop").AddComponent<Image>(i => i.color = new Platform.Mathematics.Color(0.04f, 0.045f, 0.06f, 0.98f));
        Image panel = GameUi.FramedPanel(root, "Panel", Vector2.Zero, new Vector2(1200, 760), GameUi.Centre);
        Text prompt = GameUi.FittedText(panel.transform, "Title", Prompt, new Vector2(0, 50), new Vector2(1060, 90), 56, GameUi.TopCentre, bold: true);
        GameObject description = GameUi.FittedText(panel.transform, "AgeDescription",
            "We ask once, so that the adverts you may watch for money suit your age. Swipe, scroll or use \u2190 \u2192, then confirm.",
            new Vector2(0, 150), new Vector2(1000, 100), 32, GameUi.TopCentre, color: GameUi.MutedTextColor).gameObject;
        GameObject container = UiFactory.Rect(panel.transform, "Selector", new Vector2(0, 290), new Vector2(900, 200), GameUi.TopCentre);
        container.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = new Platform.Mathematics.Color(1, 1, 1, 0.06f); i.raycastTarget = false; });
        PageScroller pages = UiFactory.PageScroller(container.transform, "Years", Vector2.Zero, new Vector2(560, 200), GameUi.Centre);
        GameUi.Button<YearArrowButton>(container.transform, "LeftBtn", "\u25C0", new Vector2(20, 0), new Vector2(120, 120), new Vector2(0, 0.5f));
        GameUi.Button<YearArrowButton>(container.transform, "RightBtn", "\u25B6", new Vector2(-20, 0), new Vector2(120, 120), new Vector2(1, 0.5f));
        PrivacyPolicyButton confirm = GameUi.Button<PrivacyPolicyButton>(panel.transform, "StartBtn", "CONFIRM", new Vector2(0, -60), new Vector2(420, 110), GameUi.BottomCentre);
        Button b = confirm.gameObject.AddComponent<Button>();
        Text link = GameUi.FittedText(panel.transform, "PrivacyPolicy", "Privacy policy", new Vector2(-40, -24), new Vector2(260, 44), 28,
            new Vector2(1, 1), TextAnchor.MiddleRight, GameUi.Accent);
        link.raycastTarget = true;
        link.gameObject.AddComponent<CustomURL>(u => u.url = PrivacyPolicyUrl);
        var yearTemplate = new Template("Year", go =>
        {
            go.AddComponent<RectTransform>();
            GameObject label = UiFactory.Stretched(go.transform, "Text");
            label.AddComponent<Text>(t => { t.fontSize = 120; t.bold = true; t.color = GameUi.TextColor; t.alignment = TextAnchor.MiddleCenter; });
        });
        PrivacyPolicyApp app = canvas.gameObject.AddComponent<PrivacyPolicyApp>(a =>
        {
            a.title = prompt;
            a.scroller = pages;
            a.year = yearTemplate;
            a.ageDescription = description;
            a.selector = container;
            a.button = b;
        });
        pages.onPageChanged.AddListener(_ => app.setPlayerYear());
        return app;
    }
}

/// <summary>The gate's confirm button: runs its callbacks when released, unless its button is disabled.</summary>
public sealed class PrivacyPolicyButton : PressableButton
{
    public UiEvent action = new();

    protected override bool PlaysClickSound => true;

    public void onClick() => action.Invoke();

    protected override void Act(string buttonName)
    {
        if (GetComponent<Button>() is { interactable: false }) return;
        onClick();
    }
}

/// <summary>Turns the year pages one at a time.</summary>
public sealed class YearArrowButton : PressableButton
{
    protected override void Act(string buttonName)
    {
        PageScroller? pages = GetComponentInParent<PrivacyPolicyApp>()?.scroller;
        if (buttonName == "LeftBtn") pages?.PreviousPage();
        else if (buttonName == "RightBtn") pages?.NextPage();
    }
}

/// <summary>A text or picture that opens a fixed web link; only http and https addresses are opened.</summary>
public sealed class CustomURL : Component, IPointerClickHandler
{
    public string url = "";

    public void setURL(string newUrl) => url = newUrl ?? "";

    public string getURL() => url;

    /// <summary>True for an absolute http or https address.</summary>
    public static bool isWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void OnPointerClick(PointerEventData eventData) => open();

    /// <summary>Opens the link in the system browser; anything but a web address is refused and logged.</summary>
    public bool open()
    {
        if (!isWebAddress(url))
        {
            Engine.Log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        return Engine.Device.OpenURL(url);
    }
}
