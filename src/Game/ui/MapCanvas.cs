using System.Globalization;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.UI;
using Motorworld.Platform.World.Weather;
using Motorworld.Shell;
using Motorworld.Vehicles;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.UI;

/// <summary>
/// The world map: a camera high above the island looking straight down with icons for the garages, petrol
/// stations, races and the drag strip, the player and the waypoint. Dragging pans within limits, the wheel
/// zooms, a tap sets or clears the waypoint; while driving, a marker and the distance lead to the waypoint
/// and, in a session, name markers show where the other players are.
/// </summary>
public sealed class MapCanvas : Component
{
    public const float TapPixels = 10f, ArrivalDistance = 2f;
    public const float MinZoom = 120f, MaxZoom = 1400f;

    public Camera? cameraMap;
    public Camera? mainCamera;
    public float[] limitis = new float[4];
    public float screenLimit = 280f;
    public GameObject? wayPoint;
    public GameObject[] garages = [], petrolStations = [], races = [], dragRace = [];
    public GameObject? canvasHolder;
    public Template? playerPrefab;
    public List<GameObject> players = [];
    public List<Image> playersNames = [];
    public float triggerDistance = 50f;

    /// <summary>Shown names whose markers are closer than this along the strip, canvas units, read as one label on the leftmost.</summary>
    public float nameSpacing = 130f;
    public List<Image> garageImgs = [], petrolImgs = [], racesImgs = [], drageRaceImgs = [];
    public Transform? parentObj;
    public Sprite? garageSprite, petrolSprite, raceSprite, dragRaceSprite;
    public Color garageColor = new(0.3f, 0.85f, 0.45f), petrolColor = new(1f, 0.75f, 0.2f), raceColor = new(0.95f, 0.25f, 0.25f), dragRaceColor = new(0.75f, 0.4f, 1f);
    public Image? playerImg, wayPointImg;
    public bool wayPointBool;
    public Canvas? mapCanvas, mainCanvas;
    public Vector2 firstPosition, lastPosition;
    public bool onTouch;
    public int layerMask = 1 << Layers.Ground;
    public Image? direction;
    public Text? distance;
    public WeatherManager? weather;
    public bool isMultiplayer;
    public int numberOfPlayers = -1;
    public RectTransform? backButton;

    // The players' own names and the markers' labels, index-aligned with the markers; the markers sorted along the
    // strip; which markers each label last listed (a bit per marker), so a merged label's text is built only when its
    // group changes.
    readonly List<string> _names = [];
    readonly List<Text?> _labels = [];
    readonly List<int> _alongStrip = [];
    readonly List<ulong> _listed = [];

    Vector2 _lastTouch;
    bool _touchIgnored;
    bool _fogWas;
    Color _ambientWas;

    public static MapCanvas? getInstance(Engine engine) => engine.GetInstance<MapCanvas>();

    protected override void Awake()
    {
        if (Engine.GetInstance<MapCanvas>() is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<MapCanvas>() == this) Engine.SetInstance<MapCanvas>(null);
    }

    protected override void Start()
    {
        garages = [.. Engine.Objects.FindAllWithTag("triggerGarage")];
        petrolStations = [.. Engine.Objects.FindAllWithTag("petrolStation")];
        races = [.. Engine.Objects.FindAllWithTag("triggerRace")];
        dragRace = [.. Engine.Objects.FindAllWithTag("triggerDragRace")];
        mapCanvas ??= GetComponent<Canvas>();
        isMultiplayer = SessionState.isClient(Engine);
        InvokeRepeating(anyChange, 5f, 5f);
    }

    GameObject? current => Engine.LocalPlayer;

    public bool isOpen => mapCanvas?.isShown ?? false;

    public void enableMap()
    {
        weather?.Pause();
        // The view from high above would be all haze: no fog while the map is open.
        RenderSettings rs = Engine.Service<RenderSettings>();
        _fogWas = rs.fog;
        rs.fog = false;
        // A map reads the same by night: the world is lit evenly while it is open.
        _ambientWas = rs.ambientLight;
        rs.ambientLight = new Color(0.95f, 0.95f, 0.95f);
        if (mainCamera.Alive()) mainCamera!.enabled = false;
        if (cameraMap.Alive()) cameraMap!.enabled = true;
        mapCanvas?.SetShown(true);
        Engine.GetInstance<Races.DragTimerCanvas>()?.deactivateDragTimer();
        mainCanvas?.SetShown(false);
        if (wayPointImg is not null) wayPointImg.enabled = wayPointBool;
        if (cameraMap.Alive() && current is { } car)
        {
            Vector3 p = cameraMap!.transform.position;
            cameraMap.transform.position = Clamp(new Vector3(car.transform.position.X, p.Y, car.transform.position.Z));
        }
        intializeImages(garages, garageSprite, garageImgs, garageColor);
        intializeImages(petrolStations, petrolSprite, petrolImgs, petrolColor);
        intializeImages(races, raceSprite, racesImgs, raceColor);
        intializeImages(dragRace, dragRaceSprite, drageRaceImgs, dragRaceColor);
        PlaceOwnAndWaypoint();
    }

    public void disableMap()
    {
        RenderSettings rs = Engine.Service<RenderSettings>();
        rs.fog = _fogWas;
        rs.ambientLight = _ambientWas;
        if (cameraMap.Alive()) cameraMap!.enabled = false;
        if (mainCamera.Alive()) mainCamera!.enabled = true;
        if (weather.Alive())
        {
            weather!.playerCamera = mainCamera;
            weather.player = current;
            weather.Resume();
        }
        mapCanvas?.SetShown(false);
        mainCanvas?.SetShown(true);
        foreach (List<Image> list in new[] { garageImgs, petrolImgs, racesImgs, drageRaceImgs }) DestroyAll(list);
        onTouch = false;
        firstPosition = Vector2.Zero;
    }

    static void DestroyAll(List<Image> icons)
    {
        foreach (Image i in icons)
            if (i.Alive()) Destroy(i.gameObject);
        icons.Clear();
    }

    float Scale => mapCanvas?.scaleFactor is > 0f and float s ? s : 1f;

    public void intializeImages(GameObject[] gobjects, Sprite? sprite, List<Image> img, Color? tint = null)
    {
        if (parentObj is null) return;
        foreach (GameObject g in gobjects)
        {
            if (!g.Alive()) continue;
            Image icon = UiFactory.Image(parentObj, g.name + " Icon", Vector2.Zero, new Vector2(44, 44), sprite, tint ?? Color.White, Vector2.Zero);
            icon.raycastTarget = false;
            icon.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            img.Add(icon);
            updateImagePosition(g, icon);
        }
    }

    public void updateImagePosition(GameObject? g, Image? img)
    {
        if (!g.Alive() || img is null || !cameraMap.Alive()) return;
        Vector3 s = cameraMap!.WorldToScreenPoint(g!.transform.position);
        img.rectTransform.anchoredPosition = new Vector2(s.X, s.Y) / Scale;
    }

    public void updateImagePosition(GameObject[] g, List<Image> img)
    {
        for (int i = 0; i < g.Length && i < img.Count; i++) updateImagePosition(g[i], img[i]);
    }

    void PlaceOwnAndWaypoint()
    {
        updateImagePosition(current, playerImg);
        updateImagePosition(wayPoint, wayPointImg);
    }

    void PlaceAll()
    {
        updateImagePosition(garages, garageImgs);
        updateImagePosition(petrolStations, petrolImgs);
        updateImagePosition(races, racesImgs);
        updateImagePosition(dragRace, drageRaceImgs);
        PlaceOwnAndWaypoint();
    }

    /// <summary>The camera position kept inside the pan limits: [0] largest z, [1] largest x, [2] smallest z, [3] smallest x.</summary>
    public Vector3 Clamp(Vector3 p) =>
        new(Math.Clamp(p.X, limitis[3], limitis[1]), p.Y, Math.Clamp(p.Z, limitis[2], limitis[0]));

    /// <summary>Moves the map camera by a drag of <paramref name="pixels"/> (y down), against the finger, and re-places the icons.</summary>
    public void Pan(Vector2 pixels)
    {
        if (!cameraMap.Alive()) return;
        float unitsPerPixel = 2f * cameraMap!.orthographicSize / cameraMap.pixelHeight;
        Vector3 p = cameraMap.transform.position;
        cameraMap.transform.position = Clamp(new Vector3(p.X - pixels.X * unitsPerPixel, p.Y, p.Z + pixels.Y * unitsPerPixel));
        PlaceAll();
    }

    /// <summary>The wheel: a notch in makes the view 15% smaller, within the zoom limits.</summary>
    public void Zoom(float notches)
    {
        if (!cameraMap.Alive() || notches == 0f) return;
        cameraMap!.orthographicSize = Math.Clamp(cameraMap.orthographicSize * MathF.Pow(0.85f, notches), MinZoom, MaxZoom);
        PlaceAll();
    }

    protected override void Update()
    {
        if (isOpen) HandleTouch();
        if (isMultiplayer) UpdatePlayers();
        if (wayPointBool) UpdateWaypoint();
    }

    void HandleTouch()
    {
        InputState input = Engine.Input;
        Pointer? held = null;
        foreach (Pointer p in input.Pointers)
            if (p.held && p.id < KeyMap.FirstVirtualPointerId) { held = p; break; }
        if (held is { } touch)
        {
            if (!onTouch)
            {
                onTouch = true;
                _touchIgnored = backButton.Alive() && backButton!.screenRect.Contains(touch.position);
                _lastTouch = touch.position;
            }
            if (_touchIgnored) return;
            if (firstPosition == Vector2.Zero) firstPosition = touch.position;
            lastPosition = touch.position;
            Vector2 moved = touch.position - _lastTouch;
            _lastTouch = touch.position;
            if (moved != Vector2.Zero) Pan(moved);
        }
        else if (onTouch)
        {
            onTouch = false;
            if (!_touchIgnored) Release();
        }
        if (input.mouseScrollDelta.Y != 0f) Zoom(input.mouseScrollDelta.Y);
    }

    /// <summary>Ends a touch: under <see cref="TapPixels"/> of movement it was a tap.</summary>
    public void Release()
    {
        if (Vector2.Distance(firstPosition, lastPosition) < TapPixels) setOnOffWayPoint();
        firstPosition = Vector2.Zero;
    }

    public void setOnOffWayPoint()
    {
        if (wayPointBool)
        {
            wayPointBool = false;
            ShowGuidance(false);
            if (wayPointImg is not null) wayPointImg.enabled = false;
            return;
        }
        if (!cameraMap.Alive() || !wayPoint.Alive()) return;
        Vector3 at = cameraMap!.ScreenToWorldPoint(new Vector3(lastPosition, 0f));
        if (!Physics.Raycast(Engine, new Vector3(at.X, 200f, at.Z), -Vector3.UnitY, out RaycastHit hit, 500f, layerMask)) return;
        wayPoint!.transform.position = hit.point;
        if (wayPointImg is not null) wayPointImg.enabled = true;
        updateImagePosition(wayPoint, wayPointImg);
        ShowGuidance(true);
        wayPointBool = true;
    }

    void ShowGuidance(bool shown)
    {
        if (direction is not null) direction.enabled = shown;
        if (distance is not null) distance.enabled = shown;
    }

    void UpdateWaypoint()
    {
        // No guidance without a vehicle to guide.
        if (current is not { } car || !wayPoint.Alive()) return;
        updateDirection(wayPoint!, direction);
        float d = Vector3.Distance(car.transform.position, wayPoint!.transform.position);
        if (distance is not null) distance.text = ((int)d).ToString(CultureInfo.InvariantCulture) + "m";
        if (d < ArrivalDistance)
        {
            wayPointBool = false;
            Engine.GetInstance<Notification>()?.sendNotification("Navigation", "You have reached your destination!", 3f);
            ShowGuidance(false);
        }
    }

    /// <summary>Keeps a marker on the driving screen's strip under the target, or at the edge it was on for a target behind.</summary>
    public void updateDirection(GameObject gameObject, Image? icon)
    {
        if (icon is null || !mainCamera.Alive()) return;
        RectTransform rt = icon.rectTransform;
        Vector3 s = mainCamera!.WorldToScreenPoint(gameObject.transform.position);
        Vector2 a = rt.anchoredPosition;
        if (s.Z < 0f)
        {
            rt.anchoredPosition = new Vector2(a.X > 0f ? screenLimit : -screenLimit, a.Y);
            return;
        }
        float x = (s.X - mainCamera.pixelWidth * 0.5f) / ScaleOf(icon);
        rt.anchoredPosition = new Vector2(Math.Clamp(x, -screenLimit, screenLimit), a.Y);
    }

    static float ScaleOf(Graphic g) => g.canvas?.scaleFactor is > 0f and float s ? s : 1f;

    void UpdatePlayers()
    {
        GameObject? me = current;
        for (int i = 0; i < players.Count && i < playersNames.Count; i++)
        {
            GameObject other = players[i];
            if (!other.Alive() || me is null)
            {
                numberOfPlayers = -1;
                continue;
            }
            updateDirection(other, playersNames[i]);
            if (i < _labels.Count && _labels[i] is { } label)
                label.enabled = Vector3.Distance(other.transform.position, me.transform.position) > triggerDistance;
        }
        MergeCloseNames();
    }

    /// <summary>
    /// Names that would overlap on the strip show as one label ("Host, Coder") on the leftmost of their markers, whose
    /// dot then stands for the group: the others' dots would sit on the label.
    /// </summary>
    void MergeCloseNames()
    {
        _alongStrip.Clear();
        for (int i = 0; i < playersNames.Count && i < _names.Count; i++)
        {
            playersNames[i].enabled = true;
            if (_labels[i] is not { enabled: true }) continue;
            // Insertion by the marker's x: a handful of players, and nothing allocated once warm.
            int at = _alongStrip.Count;
            while (at > 0 && X(_alongStrip[at - 1]) > X(i)) at--;
            _alongStrip.Insert(at, i);
        }
        for (int start = 0; start < _alongStrip.Count;)
        {
            int end = start + 1;
            ulong group = Bit(_alongStrip[start]);
            while (end < _alongStrip.Count && X(_alongStrip[end]) - X(_alongStrip[end - 1]) < nameSpacing)
            {
                group |= Bit(_alongStrip[end]);
                int follower = _alongStrip[end++];
                playersNames[follower].enabled = false;
                _labels[follower]!.enabled = false;
            }
            int first = _alongStrip[start];
            if (_listed[first] != group)
            {
                _listed[first] = group;
                var listed = new List<string>();
                for (int k = start; k < end; k++) listed.Add(_names[_alongStrip[k]]);
                _labels[first]!.text = string.Join(", ", listed);
            }
            start = end;
        }
    }

    float X(int marker) => playersNames[marker].rectTransform.anchoredPosition.X;

    static ulong Bit(int marker) => marker < 64 ? 1UL << marker : 0UL;

    public void anyChange()
    {
        if (Engine.Objects.CountWithTag("car") != numberOfPlayers) initalizePlayersOnMap();
    }

    /// <summary>One name marker for each vehicle other than the local player's.</summary>
    public void initalizePlayersOnMap()
    {
        Engine.Log.Info("Intializing players on MAP!");
        players.Clear();
        List<GameObject> cars = Engine.Objects.FindAllWithTag("car");
        foreach (GameObject car in cars)
            if (car.GetComponent<Vehicle>() is not { isLocalPlayer: true } && car != Engine.LocalPlayer) players.Add(car);
        while (playersNames.Count > players.Count)
        {
            Image last = playersNames[^1];
            playersNames.RemoveAt(playersNames.Count - 1);
            if (last.Alive()) Destroy(last.gameObject);
        }
        while (playersNames.Count < players.Count && playerPrefab is not null && canvasHolder.Alive())
        {
            GameObject marker = playerPrefab.Instantiate(Engine, Vector3.Zero, Quaternion.Identity, canvasHolder!.transform, keepLocal: true);
            if (marker.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = Vector2.Zero;
            if (marker.GetComponent<Image>() is { } img) playersNames.Add(img);
            else break;
        }
        _names.Clear();
        _labels.Clear();
        _listed.Clear();
        for (int i = 0; i < players.Count && i < playersNames.Count; i++)
        {
            string name = players[i].GetComponent<Vehicle>()?.playerName is Net.PlayerName { } tag && tag.getName().Length > 0
                ? tag.getName()
                : players[i].name.Replace("(Clone)", "");
            _names.Add(name);
            _listed.Add(Bit(i));
            Text? label = playersNames[i].GetComponentInChildren<Text>();
            _labels.Add(label);
            if (label is not null) label.text = name;
        }
        numberOfPlayers = cars.Count;
    }
}

/// <summary>The map screen's buttons: "BackBtn" closes the map.</summary>
public sealed class MapButtonCanvas : PressableButton
{
    protected override void Act(string buttonName)
    {
        if (buttonName == "BackBtn") MapCanvas.getInstance(Engine)?.disableMap();
    }
}
