using System.Collections;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Shell;

namespace Motorworld.UI;

/// <summary>
/// The first time a player reaches the world, a banner says how to get going: the engine, the pedals and
/// steering, and where the key hints are. Shown once per install.
/// </summary>
public sealed class NewcomerHint : Component
{
    public const string Title = "Welcome to the world";
    public const string Message = "Press E to start the engine, W to drive, S to brake and A / D to steer. Press F1 to show every key.";

    /// <summary>Seconds after the world starts before the hint shows (the loading screen is gone by then).</summary>
    public float delay = 1.5f;

    /// <summary>Seconds the hint stays up.</summary>
    public float duration = 12f;

    protected override void Start()
    {
        if (Engine.Prefs.GetInt(PreferenceKeys.WorldHintShown, 0) != 0) return;
        StartCoroutine(ShowSoon());
    }

    Notification? _shownOn;

    /// <summary>The hint gives way to any screen that hides the driving screen (the in-world menu, the map, ...).</summary>
    protected override void Update()
    {
        if (_shownOn is null) return;
        if (!_shownOn.Alive() || !_shownOn.isShown || _shownOn.title?.text != Title) { _shownOn = null; return; }
        if (GetComponent<SceneManagerCustom>()?.controlsUI?.GetComponent<Canvas>() is { isShown: false })
        {
            _shownOn.closeNotification();
            _shownOn = null;
        }
    }

    IEnumerator ShowSoon()
    {
        yield return new WaitForSeconds(delay);
        if (Notification.getInstance(Engine) is not { } banner) yield break;
        banner.sendNotification(Title, Message, duration);
        _shownOn = banner;
        Engine.Prefs.WriteInt(PreferenceKeys.WorldHintShown, 1);
    }
}
