using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Races;
using Motorworld.Shell;

namespace Motorworld.UI;

/// <summary>
/// The first time a player reaches the world, a banner says how to get going: the engine, the pedals and
/// steering, and where the key hints are. Shown once per install, and only over the plain driving screen:
/// it waits while another screen is open (the in-world menu, the map, a race board, ...) and gives way to
/// one opened over it, coming back for the rest of its time when the player returns to driving.
/// </summary>
public sealed class NewcomerHint : Component
{
    public const string Title = "Welcome to the world";
    public const string Message = "Press E to start the engine, W to drive, S to brake and A / D to steer. Press F1 to show every key.";

    /// <summary>Seconds after the world starts before the hint shows (the loading screen is gone by then).</summary>
    public float delay = 1.5f;

    /// <summary>Seconds the hint stays up.</summary>
    public float duration = 12f;

    bool _pending;
    float _wait;
    float _left;
    Notification? _shownOn;

    protected override void Start()
    {
        if (Engine.Prefs.GetInt(PreferenceKeys.WorldHintShown, 0) != 0) return;
        _pending = true;
        _wait = delay;
        _left = duration;
    }

    protected override void Update()
    {
        if (!_pending) return;
        float dt = Engine.Time.unscaledDeltaTime;
        if (_shownOn is not null)
        {
            if (!_shownOn.Alive() || !_shownOn.isShown || _shownOn.title?.text != Title) { _pending = false; return; }
            _left -= dt;
            if (_left <= 0f) { _pending = false; return; }
            if (!OnlyDrivingScreen())
            {
                _shownOn.closeNotification();
                _shownOn = null;
            }
            return;
        }
        if (_wait > 0f) { _wait -= dt; return; }
        if (!OnlyDrivingScreen() || Notification.getInstance(Engine) is not { } banner || banner.isShown) return;
        banner.sendNotification(Title, Message, _left);
        _shownOn = banner;
        Engine.Prefs.WriteInt(PreferenceKeys.WorldHintShown, 1);
    }

    /// <summary>True while the driving screen is up and no screen is open over it.</summary>
    bool OnlyDrivingScreen()
    {
        if (GetComponent<SceneManagerCustom>()?.controlsUI?.GetComponent<Canvas>() is { isShown: false }) return false;
        IReadOnlyList<Canvas> canvases = Engine.Service<UiSystem>().Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] is var c && c.isShown && (c.GetComponent<RaceCanvas>() is not null || c.GetComponent<DragTimerCanvas>() is not null)) return false;
        return true;
    }
}
