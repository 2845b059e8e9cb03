using System.Collections;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;

namespace Motorworld.Shell;

/// <summary>Cycles the preview pictures of the loading canvas while a load is in progress.</summary>
public sealed class LoadingScreen : Component
{
    public Sprite[] InGamePreviewImages = [];
    public Image? preivewImage;

    /// <summary>Shows the pictures in turn from a random one, each for <paramref name="seconds"/> of game time.</summary>
    public void StartLoading(float seconds) => StartCoroutine(Cycle(seconds));

    IEnumerator Cycle(float seconds)
    {
        int index = Engine.Random.Range(0, InGamePreviewImages.Length);
        while (true)
        {
            if (preivewImage.Alive()) preivewImage.sprite = InGamePreviewImages[index];
            index = (index + 1) % InGamePreviewImages.Length;
            yield return new WaitForSeconds(seconds);
        }
    }
}
