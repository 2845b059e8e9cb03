using Motorworld.Platform.Core;

namespace Motorworld.UI;

/// <summary>The shared click of pressed buttons, counted per engine so a scenario can tell that a press clicked.</summary>
public static class UiSound
{
    public static void Click(Engine engine)
    {
        ClickCounter counter = engine.GetService<ClickCounter>() ?? engine.AddService(new ClickCounter());
        counter.count++;
    }

    /// <summary>How many clicks an engine has played.</summary>
    public static int ClickCount(Engine engine) => engine.GetService<ClickCounter>()?.count ?? 0;

    sealed class ClickCounter
    {
        public int count;
    }
}
