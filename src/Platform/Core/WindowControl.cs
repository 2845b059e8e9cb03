namespace Motorworld.Platform.Core;

/// <summary>How the game's window covers the screen.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>
/// The window mode and size the game asks for; the windowed main loop applies a request on its next frame.
/// Headless runs keep the request and apply nothing.
/// </summary>
public sealed class WindowControl : IEngineService<WindowControl>
{
    /// <summary>Window sizes offered in the settings, smallest first.</summary>
    public static readonly (int width, int height)[] Resolutions = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public static WindowControl Create(Engine engine) => new();

    public WindowMode mode { get; private set; } = WindowMode.Windowed;
    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;

    /// <summary>True from a request until the window loop has applied it.</summary>
    public bool pending { get; private set; }

    public void Request(WindowMode newMode, int newWidth, int newHeight)
    {
        mode = newMode;
        width = Math.Max(320, newWidth);
        height = Math.Max(180, newHeight);
        pending = true;
    }

    /// <summary>Called by the window loop once it has applied the request.</summary>
    public void Applied() => pending = false;
}
