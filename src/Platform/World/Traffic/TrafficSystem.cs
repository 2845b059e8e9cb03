using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Platform.World.Traffic;

/// <summary>
/// Drives a pool of computer cars on the lanes of a road graph around a focus (the player): cars follow
/// their lane, keep a safe gap to the car ahead, take one junction at a time, stop for the player and other
/// obstacles, turn at random at junctions, and are moved to free spots near the focus when they fall behind.
/// A car hit by a moving body (a player's vehicle) is handed to the physics: both are pushed, the car comes to
/// rest, then drives on when it stands on its lane and the way is clear, or is stood down.
/// The cars are children of this object, so switching the object off switches its traffic off.
/// </summary>
public sealed class TrafficSystem : Component
{
    readonly List<TrafficVehicle> _cars = [];
    readonly Dictionary<Lane, List<TrafficVehicle>> _onLane = [];
    readonly Stack<List<TrafficVehicle>> _freeLaneLists = [];
    readonly Dictionary<int, TrafficVehicle> _junctionOwner = [];
    readonly List<Vector3> _obstaclePoints = [];
    readonly List<Lane> _roadLanes = [];
    float _nextRelocate;

    /// <summary>The lanes to drive on.</summary>
    public RoadGraph? roads;

    /// <summary>Builds the visual and collider of car number i (its root is placed and driven by the system).</summary>
    public Func<int, GameObject>? carFactory;

    /// <summary>Size of the pool.</summary>
    public int maxCars = 40;

    /// <summary>The point traffic gathers around; the drawing camera, then this object, when unset.</summary>
    public Transform? player;

    /// <summary>Cars are placed between these distances from the focus, and moved when farther than <see cref="despawnDistance"/>.</summary>
    public float spawnMinDistance = 50f, spawnMaxDistance = 320f, despawnDistance = 420f;

    /// <summary>Objects with this tag are obstacles the cars stop for (the players' vehicles).</summary>
    public string obstacleTag = "car";

    /// <summary>More obstacles to stop for.</summary>
    public readonly List<Transform> obstacles = [];

    /// <summary>Gap kept to the car ahead when standing, in metres, and time headway while moving, in seconds.</summary>
    public float minGap = 3f, timeHeadway = 1.1f;

    /// <summary>Acceleration and comfortable braking in m/s².</summary>
    public float acceleration = 2.8f, braking = 6.5f;

    /// <summary>Distance ahead within which obstacles are looked for, and half the width of the corridor.</summary>
    public float lookAhead = 45f, corridorHalfWidth = 2.1f;

    /// <summary>A car that has waited this long at a junction goes anyway (breaks rare gridlocks).</summary>
    public float maxJunctionWait = 8f;

    /// <summary>Through traffic between roads at least this fast (m/s) does not wait at junctions.</summary>
    public float priorityRoadSpeed = 20f;

    /// <summary>Seconds a knocked car rests before it drives on or is stood down.</summary>
    public float recoverTime = 3f;

    /// <summary>How far from its lane, metres, and how far turned from it, degrees, a knocked car may rest and still drive on.</summary>
    public float recoverOffset = 2.5f, recoverAngle = 35f;

    /// <summary>
    /// Takes a knocked car that cannot drive on off the road; by default it is parked and comes back near the
    /// player later. The car is back in the system's hands (kinematic, on its lane) when this is called.
    /// </summary>
    public Action<TrafficVehicle>? standDown;

    /// <summary>Layer of the traffic cars.</summary>
    public int carLayer = Layers.Traffic;

    public IReadOnlyList<TrafficVehicle> cars => _cars;

    /// <summary>Cars that are out on the road now.</summary>
    public int activeCars => _cars.Count(c => c.gameObject.activeSelf);

    protected internal override void Start()
    {
        if (roads is null) return;
        _roadLanes.Clear();
        _roadLanes.AddRange(roads.lanes.Where(l => !l.isConnector && l.length > 20f));
        // Every turn a car can take is made now, not on a car's first visit to the junction.
        roads.BuildConnectors();
        // Room for every car on a lane of its own and every junction held, so driving later allocates nothing.
        _onLane.EnsureCapacity(maxCars);
        // (Lanes may end at junctions the graph has no position for.)
        _junctionOwner.EnsureCapacity(Math.Max(roads.nodes.Count, roads.lanes.Select(l => l.toNode).Distinct().Count()));
        while (_freeLaneLists.Count < maxCars) _freeLaneLists.Push(new List<TrafficVehicle>(maxCars));
        Vector3 focus = Focus();
        // Nothing is placed on top of the players' vehicles.
        GatherObstacles();
        for (int i = 0; i < maxCars; i++)
        {
            GameObject go = carFactory?.Invoke(i) ?? new GameObject(Engine, $"Traffic Car {i}");
            go.transform.SetParent(transform, false);
            SetLayer(go.transform, carLayer);
            if (go.CompareTag("car")) go.tag = "Untagged";
            TrafficVehicle car = go.GetComponent<TrafficVehicle>() ?? go.AddComponent<TrafficVehicle>();
            car.system = this;
            car.cruiseFactor = Engine.Random.Range(0.78f, 1f);
            _cars.Add(car);
            if (!Place(car, focus, first: true)) Park(car);
        }
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    Vector3 Focus()
    {
        if (player is not null && player.gameObject.Alive()) return player.position;
        Camera? cam = Camera.Drawing(Engine);
        return cam is not null ? cam.transform.position : transform.position;
    }

    protected internal override void Update()
    {
        if (roads is null || _cars.Count == 0) return;
        float dt = Engine.Time.deltaTime;
        if (dt <= 0f) return;
        GatherObstacles();
        IndexLanes();
        foreach (TrafficVehicle car in _cars)
        {
            if (!car.gameObject.activeSelf || car.lane is null) continue;
            if (car.knocked) Settle(car, dt);
            else Drive(car, dt);
        }
        _nextRelocate -= dt;
        if (_nextRelocate <= 0f)
        {
            _nextRelocate = 0.5f;
            Relocate();
        }
    }

    void GatherObstacles()
    {
        _obstaclePoints.Clear();
        _lastVelocity.Clear();
        if (!string.IsNullOrEmpty(obstacleTag)) Engine.Objects.FindAllWithTag(obstacleTag, _tagged);
        else _tagged.Clear();
        foreach (GameObject go in _tagged)
                if (go.activeInHierarchy)
                {
                    _obstaclePoints.Add(go.transform.position);
                    if (go.GetComponent<Rigidbody>() is { } rb) _lastVelocity[rb] = rb.velocity;
                }
        foreach (Transform t in obstacles)
            if (t.gameObject.Alive() && t.gameObject.activeInHierarchy) _obstaclePoints.Add(t.position);
        foreach (TrafficVehicle car in _cars)
            if (car.knocked && car.gameObject.activeSelf) _obstaclePoints.Add(car.transform.position);
    }

    readonly List<GameObject> _tagged = [];
    readonly List<Lane> _options = [];

    /// <summary>The obstacles' velocities at the last frame: what a body had before the blow it reports.</summary>
    readonly Dictionary<Rigidbody, Vector3> _lastVelocity = [];

    /// <summary>
    /// A collision of a car with a moving body: the car leaves its lane to the physics. It met the body as an
    /// immovable (kinematic) one, so the body lost all the momentum of the blow; both now share that loss by
    /// their masses, as two free bodies would have.
    /// </summary>
    internal void Hit(TrafficVehicle car, Collision collision)
    {
        Rigidbody? other = collision.rigidbody;
        if (other is null || other.isKinematic || car.knocked || car.lane is null) return;
        if (car.GetComponent<Rigidbody>() is not { } rb) return;
        Vector3 driving = car.transform.forward * car.speed;
        ReleaseJunction(car);
        car.knocked = true;
        car._restTime = 0f;
        car.speed = 0f;
        rb.isKinematic = false;
        rb.useGravity = true;
        Vector3 lost = _lastVelocity.TryGetValue(other, out Vector3 before) ? (before - other.velocity) * other.mass : Vector3.Zero;
        lost.Y = 0f;
        Vector3 share = lost / MathF.Max(1f, rb.mass + other.mass);
        rb.velocity = driving + share;
        other.velocity += share;
    }

    /// <summary>A knocked car: once it has rested long enough, back onto its lane or off the road.</summary>
    void Settle(TrafficVehicle car, float dt)
    {
        Rigidbody? rb = car.GetComponent<Rigidbody>();
        bool still = rb is null || (rb.velocity.LengthSquared() < 0.25f && rb.angularVelocity.LengthSquared() < 0.04f);
        car._restTime = still ? car._restTime + dt : 0f;
        if (car._restTime < recoverTime) return;
        Lane lane = car.lane!;
        Vector3 pos = car.transform.position;
        float d = lane.ClosestDistance(pos);
        Vector3 on = lane.PointAt(d), dir = lane.DirectionAt(d);
        bool onLane = FlatDistanceSquared(on, pos) <= recoverOffset * recoverOffset && car.transform.up.Y > 0.9f &&
            Vec.Angle(car.transform.forward with { Y = 0 }, dir with { Y = 0 }) <= recoverAngle;
        bool clear = true;
        foreach (Vector3 p in _obstaclePoints)
            if (p != pos && FlatDistanceSquared(p, pos) < 36f) { clear = false; break; }
        if (onLane && !clear) return;
        Unknock(car);
        if (onLane)
        {
            car.distance = d;
            Pose(car);
            return;
        }
        if (standDown is not null)
        {
            car.distance = d;
            Pose(car);
            standDown(car);
        }
        else Park(car);
    }

    /// <summary>Gives a knocked car back to the system: kinematic again, driven along its lane.</summary>
    static void Unknock(TrafficVehicle car)
    {
        if (!car.knocked) return;
        car.knocked = false;
        car._restTime = 0f;
        car.speed = 0f;
        if (car.GetComponent<Rigidbody>() is { } rb)
        {
            rb.isKinematic = true;
            rb.useGravity = false;
        }
    }

    void IndexLanes()
    {
        // Only the lanes with cars on them are listed; their lists go back to a pool each frame.
        foreach (List<TrafficVehicle> l in _onLane.Values)
        {
            l.Clear();
            _freeLaneLists.Push(l);
        }
        _onLane.Clear();
        foreach (TrafficVehicle car in _cars)
        {
            if (!car.gameObject.activeSelf || car.lane is null) continue;
            if (!_onLane.TryGetValue(car.lane, out List<TrafficVehicle>? list))
                _onLane[car.lane] = list = _freeLaneLists.Count > 0 ? _freeLaneLists.Pop() : [];
            list.Add(car);
        }
    }

    /// <summary>Free road ahead of a car in metres: to the car in front on its lane or the next ones.</summary>
    float GapAhead(TrafficVehicle car)
    {
        float best = float.MaxValue;
        if (_onLane.TryGetValue(car.lane!, out List<TrafficVehicle>? same))
            foreach (TrafficVehicle o in same)
                if (o != car && o.distance > car.distance) best = MathF.Min(best, o.distance - car.distance - (o.length + car.length) * 0.5f);
        if (best < float.MaxValue) return best;
        float remaining = car.lane!.length - car.distance;
        Lane? next = car.lane.isConnector ? car._afterConnector : car._nextRoad is { } road ? roads!.Connector(car.lane, road) : null;
        for (int hop = 0; hop < 2 && next is not null && remaining < lookAhead * 2f; hop++)
        {
            if (_onLane.TryGetValue(next, out List<TrafficVehicle>? ahead))
                foreach (TrafficVehicle o in ahead)
                    if (o != car) best = MathF.Min(best, remaining + o.distance - (o.length + car.length) * 0.5f);
            if (best < float.MaxValue) return best;
            remaining += next.length;
            next = next.isConnector ? (car.lane.isConnector ? null : car._nextRoad) : null;
        }
        return best;
    }

    /// <summary>Distance to the nearest obstacle in the corridor ahead of a car, or infinity.</summary>
    float ObstacleAhead(TrafficVehicle car)
    {
        if (_obstaclePoints.Count == 0) return float.MaxValue;
        Vector3 pos = car.transform.position;
        Vector3 fwd = car.lane!.DirectionAt(car.distance);
        var flat = new Vector2(fwd.X, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) return float.MaxValue;
        flat = Vector2.Normalize(flat);
        float best = float.MaxValue;
        foreach (Vector3 p in _obstaclePoints)
        {
            float dx = p.X - pos.X, dz = p.Z - pos.Z;
            if (MathF.Abs(p.Y - pos.Y) > 6f) continue;
            float ahead = dx * flat.X + dz * flat.Y;
            if (ahead <= 0f || ahead > lookAhead) continue;
            float side = MathF.Abs(dx * flat.Y - dz * flat.X);
            if (side > corridorHalfWidth) continue;
            best = MathF.Min(best, ahead - car.length * 0.5f - 1.2f);
        }
        return best;
    }

    void Drive(TrafficVehicle car, float dt)
    {
        Lane lane = car.lane!;
        car._nextRoad ??= PickNext(lane.isConnector ? car._afterConnector! : lane);
        float limit = lane.speedLimit * car.cruiseFactor;

        float gap = GapAhead(car);
        float obstacle = ObstacleAhead(car);
        car.blockedByObstacle = obstacle < lookAhead;
        gap = MathF.Min(gap, obstacle);

        // Junction: only the owner may cross; others stop at the end of their lane.
        car.waitingAtJunction = false;
        if (!lane.isConnector)
        {
            float toEnd = lane.length - car.distance - car.length * 0.5f;
            // Through traffic on a fast road keeps going; joining and crossing traffic takes turns.
            bool priority = car._nextRoad is { } nr && lane.speedLimit >= priorityRoadSpeed && nr.speedLimit >= priorityRoadSpeed;
            if (toEnd < 30f && !priority && !MayEnterJunction(car, lane.toNode))
            {
                car._junctionWait += dt;
                if (car._junctionWait < maxJunctionWait)
                {
                    gap = MathF.Min(gap, toEnd - 0.5f + minGap);
                    car.waitingAtJunction = toEnd < 8f;
                }
            }
        }

        float free = MathF.Max(0f, gap - minGap);
        float safe = MathF.Min(MathF.Sqrt(2f * braking * free), free / MathF.Max(0.3f, timeHeadway) + 1f);
        float target = MathF.Min(limit, safe);
        float delta = target > car.speed ? acceleration * dt : (free < 0.5f ? braking * 3f : braking) * dt;
        car.speed = MathF.Max(0f, Mathx.MoveTowards(car.speed, target, delta));
        if (free <= 0f) car.speed = 0f;

        car.distance += car.speed * dt;
        while (car.distance >= car.lane!.length) Advance(car);
        Pose(car);
    }

    bool MayEnterJunction(TrafficVehicle car, int node)
    {
        if (!_junctionOwner.TryGetValue(node, out TrafficVehicle? owner)) return true;
        if (owner == car) return true;
        if (!owner.gameObject.activeSelf || owner.lane is null || !owner.lane.isConnector || owner.lane.toNode != node)
        {
            _junctionOwner.Remove(node);
            return true;
        }
        return false;
    }

    Lane? PickNext(Lane road)
    {
        List<Lane> options = roads!.NextLanes(road, _options);
        return options.Count == 0 ? null : options[Engine.Random.Range(0, options.Count)];
    }

    void Advance(TrafficVehicle car)
    {
        Lane lane = car.lane!;
        float over = car.distance - lane.length;
        if (lane.isConnector)
        {
            if (_junctionOwner.TryGetValue(lane.toNode, out TrafficVehicle? o) && o == car) _junctionOwner.Remove(lane.toNode);
            car.lane = car._afterConnector;
            car._afterConnector = null;
            car._nextRoad = null;
        }
        else if (car._nextRoad is Lane next)
        {
            car.lane = roads!.Connector(lane, next);
            car._afterConnector = next;
            car._junctionWait = 0f;
            _junctionOwner[car.lane.toNode] = car;
        }
        else
        {
            // Dead end without a way on: wait at the end.
            car.distance = lane.length;
            car.speed = 0f;
            return;
        }
        car.distance = over;
        if (car.lane is null) { Park(car); return; }
    }

    void Pose(TrafficVehicle car)
    {
        if (car.lane is null) return;
        Lane lane = car.lane;
        Vector3 p = lane.PointAt(car.distance);
        // Look a little ahead so the body turns smoothly through polyline corners.
        Vector3 ahead = PointAhead(car, 2.5f);
        Vector3 dir = ahead - p;
        car.transform.SetPositionAndRotation(p, dir.LengthSquared() > 1e-6f ? Rot.LookRotation(dir) : car.transform.rotation);
    }

    Vector3 PointAhead(TrafficVehicle car, float d)
    {
        Lane lane = car.lane!;
        float at = car.distance + d;
        if (at <= lane.length) return lane.PointAt(at);
        Lane? next = lane.isConnector ? car._afterConnector : car._nextRoad is { } r ? roads!.Connector(lane, r) : null;
        return next is null ? lane.end + lane.DirectionAt(lane.length) * (at - lane.length) : next.PointAt(at - lane.length);
    }

    void Relocate()
    {
        Vector3 focus = Focus();
        float far2 = despawnDistance * despawnDistance;
        foreach (TrafficVehicle car in _cars)
        {
            if (car.parked)
            {
                if (Place(car, focus, first: false)) { car.parked = false; car.gameObject.SetActive(true); }
                continue;
            }
            if (!car.gameObject.activeSelf) continue; // off the road for another reason (a blast)
            if (car.knocked && FlatDistanceSquared(car.transform.position, focus) <= far2) continue;
            if (FlatDistanceSquared(car.transform.position, focus) > far2 && !Place(car, focus, first: false)) Park(car);
        }
    }

    static float FlatDistanceSquared(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    void Park(TrafficVehicle car)
    {
        Unknock(car);
        ReleaseJunction(car);
        car.parked = true;
        car.lane = null;
        car.speed = 0f;
        car.gameObject.SetActive(false);
    }

    void ReleaseJunction(TrafficVehicle car)
    {
        if (car.lane is { isConnector: true } l && _junctionOwner.TryGetValue(l.toNode, out TrafficVehicle? o) && o == car)
            _junctionOwner.Remove(l.toNode);
    }

    /// <summary>Puts a car on a free stretch of lane within the spawn ring around the focus.</summary>
    bool Place(TrafficVehicle car, Vector3 focus, bool first)
    {
        if (_roadLanes.Count == 0) return false;
        float min2 = first ? 0f : spawnMinDistance * spawnMinDistance, max2 = spawnMaxDistance * spawnMaxDistance;
        for (int attempt = 0; attempt < 24; attempt++)
        {
            Lane lane = _roadLanes[Engine.Random.Range(0, _roadLanes.Count)];
            float d = Engine.Random.Range(8f, MathF.Max(8f, lane.length - 12f));
            Vector3 p = lane.PointAt(d);
            float f2 = FlatDistanceSquared(p, focus);
            if (f2 < min2 || f2 > max2) continue;
            if (!SpotFree(car, lane, d, p)) continue;
            ReleaseJunction(car);
            car.lane = lane;
            car.distance = d;
            car.speed = lane.speedLimit * car.cruiseFactor * 0.6f;
            car._nextRoad = null;
            car._afterConnector = null;
            car._junctionWait = 0f;
            Pose(car);
            return true;
        }
        return false;
    }

    bool SpotFree(TrafficVehicle car, Lane lane, float d, Vector3 p)
    {
        foreach (TrafficVehicle o in _cars)
        {
            if (o == car || o.lane is null || !o.gameObject.activeSelf) continue;
            if (o.lane == lane && MathF.Abs(o.distance - d) < 14f) return false;
            if (Vector3.DistanceSquared(o.transform.position, p) < 64f) return false;
        }
        foreach (Vector3 q in _obstaclePoints) if (Vector3.DistanceSquared(q, p) < 100f) return false;
        return true;
    }
}
