namespace Motorworld.Platform.Ads;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>A loaded consent form; the callback gets an error text, or null when the player dismissed it.</summary>
public interface IConsentForm
{
    void Show(Action<string?> dismissed);
}

/// <summary>A privacy consent service. Every callback arrives on the engine's main loop.</summary>
public interface IConsentProvider
{
    /// <summary>Asks for the player's consent situation; the callback gets an error text or null.</summary>
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> done);

    bool isConsentFormAvailable { get; }

    ConsentStatus consentStatus { get; }

    void LoadConsentForm(Action<IConsentForm?, string?> done);
}

/// <summary>The desktop's consent service: nothing to collect, so no form and consent not required.</summary>
public sealed class StandInConsent : IConsentProvider
{
    /// <summary>The under-age tag of the last request; null before any.</summary>
    public bool? lastUnderAgeTag { get; private set; }

    public int requestCount { get; private set; }

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<string?> done)
    {
        lastUnderAgeTag = tagForUnderAgeOfConsent;
        requestCount++;
        done(null);
    }

    public bool isConsentFormAvailable => false;

    public ConsentStatus consentStatus => ConsentStatus.NotRequired;

    public void LoadConsentForm(Action<IConsentForm?, string?> done) => done(null, "No consent form on this platform.");
}
