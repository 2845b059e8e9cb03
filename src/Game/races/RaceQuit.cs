using Motorworld.Platform.Core;

namespace Motorworld.Races;

/// <summary>A race screen the player can leave in the middle of a race.</summary>
public interface IQuitRace
{
    void QuitRace();
}

/// <summary>
/// The quit-race button's target: the race or drag race screen the local player is in, or none. The in-world
/// menu shows its quit-race button while <see cref="target"/> is set and calls <see cref="Quit"/> from it.
/// </summary>
public sealed class RaceQuit : IEngineService<RaceQuit>
{
    public static RaceQuit Create(Engine engine) => new();

    public IQuitRace? target { get; private set; }

    /// <summary>Raised whenever the target is set or cleared.</summary>
    public event Action? changed;

    public void Show(IQuitRace screen)
    {
        target = screen;
        changed?.Invoke();
    }

    /// <summary>Clears the target if it is <paramref name="screen"/>.</summary>
    public void Clear(IQuitRace screen)
    {
        if (target != screen) return;
        target = null;
        changed?.Invoke();
    }

    public void Quit() => target?.QuitRace();
}
