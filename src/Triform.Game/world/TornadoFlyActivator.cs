using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// On everything a tornado can catch: spins its object round the funnel and lifts it, and swaps
/// its look to the flying version the first time it is caught.
/// </summary>
public class TornadoFlyActivator : Component
{
    public const float LostHeight = 50f;

    public GameObject flyingObj;
    /// <summary>The everyday look, put away when the flying one shows (optional).</summary>
    public GameObject groundObj;
    /// <summary>Renderers of the everyday look on the object itself (a car's body), hidden while it flies.</summary>
    public List<Renderer> groundRenderers = new();
    public bool activated;
    public bool rotating;
    public float rotateSpeed = 200f;
    public float movingUpSpeed = 10f;
    public Vector3 roteteAroundPoint;

    private readonly List<SkinnedMeshRenderer> _skins = new();
    private readonly List<MeshRenderer> _meshes = new();

    public override void OnEnable()
    {
        rotating = false;
        // A traffic car the tornado took comes back to the street later: back in its own look, driving.
        if (activated) Land();
    }

    public override void Update()
    {
        if (rotating)
        {
            var rb = GetComponent<Rigidbody>();
            float m = rb != null ? rb.mass : 1f;
            float dt = Time.deltaTime;
            transform.RotateAround(roteteAroundPoint, transform.up, m * dt * rotateSpeed);
            var p = transform.position;
            transform.position = MathX.MoveTowards(p, p + Vector3.UnitY, m * dt * movingUpSpeed);
        }
        if (transform.position.Y >= LostHeight && flyingObj != null && flyingObj.activeSelf)
        {
            if (gameObject.name == Tornado.TrafficCarName)
            {
                Tornado.instance?.Forget(gameObject);
                gameObject.SetActive(false);
            }
            else Destroy(gameObject);
        }
    }

    public void RotateObject(Vector3 rotateAroundPoint)
    {
        roteteAroundPoint = rotateAroundPoint;
        Activate();
        rotating = true;
    }

    /// <summary>Shows the flying look once, in the colour the object wore.</summary>
    public void Activate()
    {
        if (activated) return;
        activated = true;
        if (flyingObj == null) return;
        Material worn = null;
        // The walking look's skinned bodies: the first one's material dresses the flying meshes.
        (groundObj ?? flyingObj).GetComponentsInChildren(false, _skins);
        foreach (var s in _skins)
        {
            worn ??= s.sharedMaterial;
            s.enabled = false;
        }
        if (groundObj != null) groundObj.SetActive(false);
        foreach (var r in groundRenderers) if (EngineObject.Alive(r)) r.enabled = false;
        flyingObj.SetActive(true);
        if (worn == null) return;
        flyingObj.GetComponentsInChildren(false, _meshes);
        foreach (var r in _meshes) r.sharedMaterial = worn;
    }

    /// <summary>Undoes the flying look and what the tornado switched off, for an object that is used again.</summary>
    private void Land()
    {
        activated = false;
        if (flyingObj != null) flyingObj.SetActive(false);
        if (groundObj != null) groundObj.SetActive(true);
        foreach (var r in groundRenderers) if (EngineObject.Alive(r)) r.enabled = true;
        foreach (var s in _skins) if (EngineObject.Alive(s)) s.enabled = true;
        _skins.Clear();
        if (GetComponent<IWaypointFollower>() is Component route) route.enabled = true;
    }
}
