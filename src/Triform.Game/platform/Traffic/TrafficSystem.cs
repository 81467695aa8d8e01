using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The city's traffic: its routes, its lit crossings and a fixed fleet of cars. Cars ask it how
/// much room they have ahead; a car that was removed (wrecked, swallowed, or crashed and left
/// standing) is brought out again on a free stretch of road instead of a new car being made.
/// </summary>
public sealed class TrafficSystem : Component
{
    public readonly List<TrafficRoute> Routes = new();
    public readonly List<TrafficCrossing> Crossings = new();
    public readonly List<TrafficCar> Cars = new();
    /// <summary>Objects the cars stop for besides each other.</summary>
    public readonly List<Transform> Obstacles = new();
    /// <summary>Active objects with this tag are stopped for too (the hero's current form); empty for none.</summary>
    public string StopForTag = "Player";
    private readonly List<GameObject> _tagged = new();

    public float LookAhead = 14f;
    /// <summary>How far from a lane's centre line something still blocks it.</summary>
    public float LaneHalfWidth = 1.4f;
    public float RespawnDelay = 4f;
    /// <summary>A crashed car still standing is cleared away after this long.</summary>
    public float WreckClearTime = 8f;
    /// <summary>A car comes back only where nothing stands this close.</summary>
    public float SpawnClearance = 12f;
    public float ObstacleHalfLength = 0.8f;
    /// <summary>How near a crossing's box the hero closes it.</summary>
    public float CrossingWatch = 20f;

    private float[] _away = Array.Empty<float>(); // seconds each car has been off the road or wrecked
    private int _spawnSeed = 1;

    public static TrafficSystem Instance { get; private set; }

    public override void Awake() => Instance = this;
    public override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>Adds a car to the fleet and puts it on a route.</summary>
    public void Add(TrafficCar car, TrafficRoute route, float distance)
    {
        car.System = this;
        car.PlaceOn(route, distance);
        Cars.Add(car);
    }

    /// <summary>Metres of free lane in front of a car's bumper: the nearest car or obstacle ahead, or a red light.</summary>
    public float RoomAhead(TrafficCar self, Vector3 pos, Vector3 heading)
    {
        float room = float.PositiveInfinity;
        for (int i = 0; i < Cars.Count; i++)
        {
            var other = Cars[i];
            if (other == self || !other.gameObject.activeInHierarchy) continue;
            room = MathF.Min(room, Gap(pos, heading, other.transform.position, self.halfLength + other.halfLength));
        }
        for (int i = 0; i < Obstacles.Count; i++)
        {
            var o = Obstacles[i];
            if (o == null || !o.gameObject.activeInHierarchy) continue;
            room = MathF.Min(room, Gap(pos, heading, o.position, self.halfLength + ObstacleHalfLength));
        }
        for (int i = 0; i < _tagged.Count; i++)
        {
            var o = _tagged[i];
            if (!EngineObject.Alive(o) || !o.activeInHierarchy) continue;
            room = MathF.Min(room, Gap(pos, heading, o.transform.position, self.halfLength + ObstacleHalfLength));
        }
        float now = Time.time;
        for (int i = 0; i < Crossings.Count; i++)
        {
            var c = Crossings[i];
            // The hero near a crossing closes it both ways, as a driver waits for someone on foot.
            if (c.IsGreen(heading, now) && !TaggedNear(c)) continue;
            float entry = c.DistanceToEntry(pos, heading, self.halfLength);
            // Too fast to stop at the line even braking twice as hard: better to go on through.
            if (self.Speed > 2f && self.Speed * self.Speed > 4f * self.braking * (entry + 0.5f)) continue;
            room = MathF.Min(room, entry + TrafficCar.StopMargin);
        }
        return room;
    }

    private bool TaggedNear(TrafficCrossing c)
    {
        for (int i = 0; i < _tagged.Count; i++)
        {
            var o = _tagged[i];
            if (EngineObject.Alive(o) && o.activeInHierarchy && c.Contains(o.transform.position, CrossingWatch)) return true;
        }
        return false;
    }

    private float Gap(Vector3 pos, Vector3 heading, Vector3 other, float lengths)
    {
        var d = other - pos;
        d.Y = 0;
        float ahead = Vector3.Dot(d, heading);
        if (ahead <= 0f || ahead > LookAhead + lengths) return float.PositiveInfinity;
        float side = (d - heading * ahead).Length();
        if (side > LaneHalfWidth) return float.PositiveInfinity;
        return ahead - lengths;
    }

    public override void Update()
    {
        if (_away.Length != Cars.Count) Array.Resize(ref _away, Cars.Count);
        if (!string.IsNullOrEmpty(StopForTag)) GameObject.FindGameObjectsWithTag(StopForTag, _tagged);
        float dt = Time.deltaTime;
        for (int i = 0; i < Cars.Count; i++)
        {
            var car = Cars[i];
            if (!EngineObject.Alive(car)) continue;
            var go = car.gameObject;
            bool away = !go.activeSelf;
            if (!away && !car.crashed) { _away[i] = 0f; continue; }
            _away[i] += dt;
            if (!away && _away[i] >= WreckClearTime) { go.SetActive(false); _away[i] = 0f; continue; }
            if (away && _away[i] >= RespawnDelay && TryFreeSpot(car.Route, out float distance))
            {
                car.PlaceOn(car.Route, distance);
                go.SetActive(true);
                _away[i] = 0f;
            }
        }
    }

    /// <summary>A stretch of the route where no car or obstacle stands within the clearance.</summary>
    private bool TryFreeSpot(TrafficRoute route, out float distance)
    {
        const int Tries = 8;
        for (int t = 0; t < Tries; t++)
        {
            // Spread the tries over the loop without the shared random source, so play stays repeatable.
            _spawnSeed = _spawnSeed * 1103515245 + 12345;
            distance = (uint)_spawnSeed % 10000 / 10000f * route.Length;
            var at = route.At(distance, out _);
            if (IsClear(at)) return true;
        }
        distance = 0;
        return false;
    }

    private bool IsClear(Vector3 at)
    {
        float c2 = SpawnClearance * SpawnClearance;
        foreach (var car in Cars)
            if (car.gameObject.activeInHierarchy && Vector3.DistanceSquared(car.transform.position, at) < c2) return false;
        foreach (var o in Obstacles)
            if (o != null && o.gameObject.activeInHierarchy && Vector3.DistanceSquared(o.position, at) < c2) return false;
        return true;
    }
}
