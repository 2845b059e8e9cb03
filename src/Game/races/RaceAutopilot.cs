using System.Numerics;
using Motorworld.Platform.App;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// A driver for input scripts (<c>autopilot on|off</c>): while engaged it drives the local vehicle along the racing
/// line of the race the race screen is running, slowing for the bends ahead, passing vehicles in the way, backing out
/// when stuck and setting the vehicle back on its wheels, and brings it to a stop once that run is over (finished,
/// timed out or quit). No key or button reaches it; before the start signal and between runs it leaves the vehicle
/// alone.
/// </summary>
public sealed class RaceAutopilot : IScriptAutopilot, IEngineService<RaceAutopilot>
{
    /// <summary>Fastest it drives, m/s.</summary>
    public float cruiseSpeed = 26f;

    /// <summary>Braking it plans with, m/s².</summary>
    public float braking = 5f;

    readonly Engine _engine;
    readonly List<Vector3> _line = [];
    LineRenderer? _lineOf;
    int _index;
    Vehicle? _driving;
    float _stuckFor, _reverseFor, _upsideFor, _dodgeFor;
    int _dodgeSide;

    RaceAutopilot(Engine engine) => _engine = engine;

    public static RaceAutopilot Create(Engine engine) => new(engine);

    public bool engaged { get; private set; }

    public bool Engage(bool on)
    {
        if (on == engaged) return true;
        engaged = on;
        if (on) _engine.AddHook(EnginePhase.Update, Drive, 100);
        else
        {
            _engine.RemoveHook(EnginePhase.Update, Drive);
            if (_driving.Alive()) Apply(_driving!, 0f, 0f);
            _driving = null;
        }
        return true;
    }

    /// <summary>After the vehicles' own updates: its throttle and steer replace what they handed the car physics.</summary>
    void Drive()
    {
        RaceCanvas? canvas = _engine.GetInstance<RaceCanvas>();
        Vehicle? vehicle = canvas is not null && canvas.localPlayer.Alive() ? canvas.localPlayer!.GetComponent<Vehicle>() : null;
        LineRenderer? line = canvas?.currentRace?.raceLine;
        bool running = canvas is { isRaceOn: true } && vehicle is { isOperative: true, isBusted: false } && line is { positionCount: >= 2 };
        if (running)
        {
            if (_driving != vehicle || _lineOf != line) Begin(vehicle!, line!);
            Follow(vehicle!);
            return;
        }
        if (!_driving.Alive()) return;
        // The run is over: brake to a stand, then let go.
        float speed = _driving!.vehicleController.speed;
        if (MathF.Abs(speed) > 0.5f) Apply(_driving, speed > 0f ? -1f : 1f, 0f);
        else
        {
            Apply(_driving, 0f, 0f);
            _driving = null;
            _lineOf = null;
        }
    }

    void Begin(Vehicle vehicle, LineRenderer line)
    {
        _driving = vehicle;
        _lineOf = line;
        _line.Clear();
        _line.AddRange(line.WorldPoints());
        _index = Nearest(vehicle.transform.position, 0, _line.Count);
        _stuckFor = _reverseFor = _upsideFor = _dodgeFor = 0f;
    }

    void Follow(Vehicle vehicle)
    {
        float dt = _engine.Time.deltaTime;
        Transform t = vehicle.transform;
        Vector3 at = t.position;
        float speed = vehicle.vehicleController.speed;

        // Progress along the line: the nearest point a little behind to well ahead of the last one; after a jump
        // (the race put the vehicle back on its line) the nearest of all.
        _index = Nearest(at, Math.Max(0, _index - 3), Math.Min(_line.Count, _index + 25));
        if (Vector3.Distance(Flat(at), Flat(_line[_index])) > 30f) _index = Nearest(at, 0, _line.Count);

        // On its side or roof: set it back on its wheels, as the reset button does.
        _upsideFor = t.up.Y < 0.3f ? _upsideFor + dt : 0f;
        if (_upsideFor > 1.5f)
        {
            _upsideFor = 0f;
            vehicle.resetVehicle();
        }
        Vector3 target = Ahead(at, Math.Clamp(5f + 0.6f * MathF.Abs(speed), 8f, 24f));
        Vector3 forward = Vector3.Normalize(Flat(t.forward)), right = Vector3.Normalize(Flat(t.right));

        // A vehicle in the way (traffic, another player): pass it on the freer side, slowing as it nears.
        // The sweeps start inside the vehicle's own body, which they pass through, so a car touching the nose is seen.
        float range = Math.Max(12f, MathF.Abs(speed) * 1.6f);
        Vector3 centre = at + Vector3.UnitY * 0.7f;
        float ahead = Probe(centre, forward, range);
        if (ahead < range)
        {
            if (_dodgeFor <= 0f)
            {
                float left = Probe(centre - right * 2.8f, forward, range), rightFree = Probe(centre + right * 2.8f, forward, range);
                _dodgeSide = rightFree >= left ? 1 : -1;
            }
            _dodgeFor = 1.5f;
        }
        if (_dodgeFor > 0f)
        {
            _dodgeFor -= dt;
            target += right * (_dodgeSide * 3.5f);
        }
        Vector3 to = Flat(target - at);
        float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        float steer = Math.Clamp(angle / (MathF.PI / 9f), -1f, 1f);
        // Close behind it: full lock to the free side.
        if (ahead < 9f) steer = _dodgeSide;

        // Backing out after sticking against something: reverse with the wheels the other way for a moment.
        if (_reverseFor > 0f)
        {
            _reverseFor -= dt;
            Apply(vehicle, -1f, _dodgeFor > 0f ? -_dodgeSide : -steer);
            return;
        }
        float wanted = MathF.Min(TargetSpeed(speed), ahead < range ? 4f + MathF.Max(0f, ahead - 9f) * 0.8f : float.MaxValue);
        // Still turning out of a bend: no faster than a bend allows.
        if (MathF.Abs(angle) > 0.35f) wanted = MathF.Min(wanted, CornerSpeed(60f) + 2f);
        float throttle = wanted - speed > 0.5f ? Math.Clamp((wanted - speed) / 3f, 0.35f, 1f)
            : speed - wanted > 0.5f ? -Math.Clamp((speed - wanted) / 2f, 0.4f, 1f)
            : 0.1f;
        _stuckFor = throttle > 0f && MathF.Abs(speed) < 0.8f ? _stuckFor + dt : 0f;
        if (_stuckFor > (ahead < 5f ? 1f : 2.5f))
        {
            _stuckFor = 0f;
            _reverseFor = 1.5f;
        }
        Apply(vehicle, throttle, steer);
    }

    /// <summary>Metres to the first vehicle along a sphere swept from <paramref name="from"/>, or <paramref name="range"/> when none.</summary>
    float Probe(Vector3 from, Vector3 direction, float range) =>
        Physics.SphereCast(_engine, from, 0.9f, direction, out RaycastHit hit, range, VehicleLayers) ? hit.distance : range;

    const int VehicleLayers = (1 << Layers.Traffic) | (1 << Layers.Player);

    /// <summary>The fastest the vehicle may go now to make every corner within braking distance at its own speed.</summary>
    float TargetSpeed(float speed)
    {
        float wanted = cruiseSpeed;
        float reach = 20f + speed * speed / (2f * braking);
        float along = 0f;
        for (int k = _index + 1; k + 1 < _line.Count && along < reach; k++)
        {
            along += Vector3.Distance(Flat(_line[k]), Flat(_line[k - 1]));
            float corner = CornerSpeed(Turn(k, 20f));
            wanted = MathF.Min(wanted, MathF.Sqrt(corner * corner + 2f * braking * along));
        }
        return wanted;
    }

    /// <summary>Speed for a bend that turns by <paramref name="degrees"/> within 20 m.</summary>
    float CornerSpeed(float degrees) => degrees switch
    {
        >= 60f => 8f,
        >= 35f => 12f,
        >= 15f => 18f,
        _ => cruiseSpeed,
    };

    /// <summary>How far the line turns, in degrees, over <paramref name="length"/> metres from point <paramref name="k"/>.</summary>
    float Turn(int k, float length)
    {
        float total = 0f, along = 0f;
        for (int i = k; i + 1 < _line.Count && along < length; i++)
        {
            Vector3 a = Flat(_line[i] - _line[i - 1]), b = Flat(_line[i + 1] - _line[i]);
            along += b.Length();
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
            total += MathF.Acos(cos) * 180f / MathF.PI;
        }
        return total;
    }

    /// <summary>The point <paramref name="distance"/> metres along the line past the vehicle's place on it.</summary>
    Vector3 Ahead(Vector3 at, float distance)
    {
        int i = _index;
        // Start from the vehicle's foot on the segment leaving the nearest point.
        Vector3 from = _line[i];
        if (i + 1 < _line.Count)
        {
            Vector3 seg = _line[i + 1] - _line[i];
            float len2 = seg.LengthSquared();
            if (len2 > 1e-6f) from = _line[i] + seg * Math.Clamp(Vector3.Dot(at - _line[i], seg) / len2, 0f, 1f);
        }
        for (; i + 1 < _line.Count; i++)
        {
            float seg = Vector3.Distance(from, _line[i + 1]);
            if (seg >= distance) return from + (_line[i + 1] - from) * (distance / seg);
            distance -= seg;
            from = _line[i + 1];
        }
        // Past the last point: straight on along the last segment, through the finish.
        Vector3 last = _line[^1] - _line[^2];
        return _line[^1] + (last.LengthSquared() > 1e-6f ? Vector3.Normalize(last) : Vector3.Zero) * distance;
    }

    int Nearest(Vector3 at, int from, int to)
    {
        int best = from;
        float bestD = float.MaxValue;
        for (int i = from; i < to; i++)
        {
            float d = Vector3.DistanceSquared(at, _line[i]);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>Throttle (negative brakes while rolling forward, backs up once stopped) and steer, as the buttons would hand them on.</summary>
    static void Apply(Vehicle v, float throttle, float steer)
    {
        v.throttle = throttle;
        v.steer = steer;
        v.vehicleController.throttleInput = v.engine ? throttle : 0f;
        v.vehicleController.steerInput = steer;
    }
}
