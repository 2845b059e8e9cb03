using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;

namespace Motorworld.UI;

/// <summary>The shared click of pressed buttons, played from one source that lives across scene loads.</summary>
public static class UiSound
{
    public static void Click(Engine engine)
    {
        ClickPlayer player = engine.GetService<ClickPlayer>() ?? engine.AddService(new ClickPlayer());
        player.count++;
        if (!player.source.Alive())
        {
            var go = new GameObject(engine, "UiSound");
            go.DontDestroyOnLoad();
            player.source = go.AddComponent<AudioSource>();
        }
        player.source.PlayOneShot(player.clip);
    }

    /// <summary>How many clicks an engine has played, so a scenario can tell that a press clicked.</summary>
    public static int ClickCount(Engine engine) => engine.GetService<ClickPlayer>()?.count ?? 0;

    sealed class ClickPlayer
    {
        public readonly AudioClip clip = SoundSynth.Click();
        public AudioSource? source;
        public int count;
    }
}
