using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.UI;

namespace Motorworld.Shell;

/// <summary>
/// Starts a scene load behind the loading canvas and drives its progress bar; also follows loads that
/// something else started (the networking layer's), then without the picture cycling.
/// </summary>
public sealed class SceneLoader : Component
{
    public Slider? progressBar;
    public LoadingScreen? loadingScreen;

    /// <summary>The engine's live SceneLoader, if one is in the scene.</summary>
    public static SceneLoader? getInstance(Engine engine) => engine.GetInstance<SceneLoader>();

    /// <summary>
    /// Builds the loading canvas of a scene, hidden: a dark backdrop, the preview picture, the game's name,
    /// "Loading..." and the progress bar.
    /// </summary>
    public static SceneLoader Create(Engine engine, Sprite[]? pictures = null)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "LoadingCanvas", 200);
        Transform root = canvas.transform;
        UiFactory.Stretched(root, "Backdrop").AddComponent<Image>(i => i.color = new Color(0.04f, 0.045f, 0.06f));
        // 16:9 like the pictures; the scaler keeps it inside the window at any aspect.
        Image frame = UiFactory.Image(root, "PreviewFrame", new Vector2(0, -60), new Vector2(1448, 818), UiTheme.RoundedSmall, GameUi.Accent, GameUi.Centre);
        Image picture = UiFactory.Image(frame.transform, "PreviewImage", Vector2.Zero, new Vector2(1440, 810), null, Color.White, GameUi.Centre);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        frame.raycastTarget = false;
        GameUi.FittedText(root, "Title", "MOTORWORLD", new Vector2(-370, -40), new Vector2(700, 60), 44, GameUi.BottomCentre,
            TextAnchor.MiddleLeft, GameUi.TextColor, bold: true);
        GameUi.FittedText(root, "Loading", "Loading...", new Vector2(520, -40), new Vector2(400, 60), 36, GameUi.BottomCentre,
            TextAnchor.MiddleRight, GameUi.MutedTextColor);
        Slider bar = GameUi.ProgressBar(root, "ProgressBar", new Vector2(0, -106), new Vector2(1440, 20), GameUi.BottomCentre);

        LoadingScreen screen = canvas.gameObject.AddComponent<LoadingScreen>(l =>
        {
            l.InGamePreviewImages = pictures ?? PreviewPictures.All;
            l.preivewImage = picture;
        });
        return canvas.gameObject.AddComponent<SceneLoader>(s =>
        {
            s.progressBar = bar;
            s.loadingScreen = screen;
        });
    }

    protected override void Awake()
    {
        if (Engine.GetInstance<SceneLoader>() is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<SceneLoader>() == this) Engine.SetInstance<SceneLoader>(null);
    }

    /// <summary>Shows the loading canvas with its pictures changing every 2 seconds and loads the scene in place of this one.</summary>
    public void LoadScene(string sceneName)
    {
        ShowCanvas();
        loadingScreen?.StartLoading(2);
        SceneLoadOperation operation = Engine.Scenes.LoadSceneAsync(sceneName);
        StartCoroutine(Progress(operation));
    }

    /// <summary>
    /// A load begun elsewhere on this peer (the networking layer's scene loading): shows the canvas and the
    /// progress of <paramref name="operation"/>, with a still picture.
    /// </summary>
    public void FollowLoad(SceneLoadOperation operation)
    {
        ShowCanvas();
        StartCoroutine(Progress(operation));
    }

    /// <summary>The bar for a reported progress: building reports 0 to 0.9, so 0.9 and above is a full bar.</summary>
    public static float BarValue(float progress) => Mathx.Clamp01(progress / 0.9f);

    IEnumerator Progress(SceneLoadOperation operation)
    {
        while (!operation.isDone)
        {
            if (progressBar.Alive()) progressBar.value = BarValue(operation.progress);
            yield return null;
        }
    }

    void ShowCanvas() => GetComponent<Canvas>()?.SetShown(true);
}
