using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Lets the hero get into a vehicle standing near it and out again, by a key or the on-screen
/// button. While someone drives, the hero's form is put away with its camera and controls, the
/// vehicle's drive and its driving rig (camera, control canvas) run, and the vehicle counts as the
/// hero. Getting out puts the form back beside the vehicle.
/// </summary>
public class VehicleSeat : Component
{
    /// <summary>The driving components (controller, gun): on only while someone drives.</summary>
    public List<Component> drive = new();
    /// <summary>The vehicle's camera and control canvas, shown while someone drives.</summary>
    public GameObject drivingRig;
    /// <summary>The vehicle's control canvas where it is not part of the rig (a layer of the level's HUD).</summary>
    public GameObject drivingControls;
    /// <summary>The on-screen enter/leave button, shown when the hero is near or inside.</summary>
    public GameObject seatButton;
    public float reach = 4.5f;
    /// <summary>Where the hero stands on getting out, in the vehicle's frame.</summary>
    public Vector3 exitOffset = new(-2.6f, 0.2f, 0f);
    /// <summary>The input that gets in and out (the desktop's key table puts it on F).</summary>
    public string seatInput = "Ride";
    /// <summary>Put away with a hero that is no form of the level's handler (a yard without one).</summary>
    public GameObject onFootCamera, onFootControls;

    private GameObject _rider, _riderCamera, _riderControls;
    // The rest of the form's interface that was showing (transformation and weapon buttons), put back on leaving.
    private readonly List<GameObject> _putAway = new();
    private string _ownTag;

    public bool Occupied => _rider != null;
    public GameObject Rider => _rider;
    public event Action<bool> Changed;

    public override void Awake()
    {
        _ownTag = gameObject.tag;
        SetDrive(false);
        if (drivingRig != null) drivingRig.SetActive(false);
        if (drivingControls != null) drivingControls.SetActive(false);
    }

    public override void Update()
    {
        bool pressed = Input.GetButtonDown(seatInput);
        if (Occupied)
        {
            if (seatButton != null && !seatButton.activeSelf) seatButton.SetActive(true);
            if (pressed) Leave();
            return;
        }
        // Only a seat whose button was already offered takes the press: a hero who got out of
        // another vehicle in this very frame is not taken straight into this one.
        bool offered = seatButton == null || seatButton.activeSelf;
        var hero = NearHero();
        if (seatButton != null && seatButton.activeSelf != (hero != null)) seatButton.SetActive(hero != null);
        if (pressed && offered && hero != null) Enter(hero);
    }

    /// <summary>The active hero form within reach, if any.</summary>
    public GameObject NearHero()
    {
        var hero = GameObject.FindWithTag("Player");
        // A driven vehicle counts as the hero, but it does not get into another one.
        if (hero == null || hero == gameObject || !hero.activeInHierarchy || hero.GetComponent<VehicleSeat>() != null) return null;
        return Vector3.Distance(hero.transform.position, transform.position) <= reach ? hero : null;
    }

    public void Enter(GameObject hero)
    {
        if (Occupied || hero == null) return;
        _rider = hero;
        (_riderCamera, _riderControls) = FormRig(hero);
        hero.SetActive(false);
        if (_riderCamera != null) _riderCamera.SetActive(false);
        if (_riderControls != null) _riderControls.SetActive(false);
        PutAwayFormButtons(hero);
        gameObject.tag = "Player";
        SetDrive(true);
        // The vehicle's canvases keep the rider's own controls hidden while it drives and bring them back after.
        foreach (var part in new[] { drivingRig, drivingControls })
        {
            if (part == null || _riderControls == null) continue;
            foreach (var t in part.GetComponentsInChildren<Tank>(true)) t.playerCanvas = _riderControls;
            foreach (var c in part.GetComponentsInChildren<RCCCanvas>(true)) c.RobotCanvas = _riderControls;
        }
        if (drivingRig != null) drivingRig.SetActive(true);
        if (drivingControls != null) drivingControls.SetActive(true);
        Changed?.Invoke(true);
    }

    public void Leave()
    {
        if (!Occupied) return;
        var hero = _rider;
        _rider = null;
        SetDrive(false);
        if (drivingControls != null) drivingControls.SetActive(false);
        if (drivingRig != null) drivingRig.SetActive(false);
        gameObject.tag = _ownTag;
        if (EngineObject.Alive(hero))
        {
            var yaw = MathX.Euler(0f, transform.eulerAngles.Y, 0f);
            hero.transform.SetPositionAndRotation(transform.position + Vector3.Transform(exitOffset, yaw), yaw);
            var body = hero.GetComponent<Rigidbody>();
            if (body != null && !body.isKinematic) body.velocity = Vector3.Zero;
            hero.SetActive(true);
        }
        if (EngineObject.Alive(_riderCamera)) _riderCamera.SetActive(true);
        if (EngineObject.Alive(_riderControls)) _riderControls.SetActive(true);
        foreach (var go in _putAway) if (EngineObject.Alive(go)) go.SetActive(true);
        _putAway.Clear();
        _riderCamera = _riderControls = null;
        Changed?.Invoke(false);
    }

    /// <summary>The camera and controls of the handler's form that the hero object is.</summary>
    private (GameObject camera, GameObject controls) FormRig(GameObject hero)
    {
        var h = Handler.Instance;
        if (h != null)
        {
            if (hero == h.Robot_Player) return (h.RobotCamera, h.RobotControls);
            if (hero == h.Lizard_Player) return (h.LizardCamera, h.LizardControls);
            if (hero == h.Car_Player) return (h.RccCamera, h.RccControls);
        }
        return (onFootCamera, onFootControls);
    }

    /// <summary>Hides the form's transformation and weapon buttons that are showing: no form changes or shoots from inside.</summary>
    private void PutAwayFormButtons(GameObject hero)
    {
        _putAway.Clear();
        var h = Handler.Instance;
        if (h == null) return;
        if (hero == h.Robot_Player) Hide(h.RobotPlayerTransformButtons, h.RobotShooting);
        else if (hero == h.Lizard_Player) Hide(h.LizardPlayerTransformButtons, h.LizardShooting);
        else if (hero == h.Car_Player) Hide(h.CarPlayerTransformButtons, h.RccShooting);

        void Hide(GameObject transformButtons, List<GameObject> shooting)
        {
            if (transformButtons != null && transformButtons.activeSelf) { transformButtons.SetActive(false); _putAway.Add(transformButtons); }
            foreach (var b in shooting)
                if (b != null && b.activeSelf) { b.SetActive(false); _putAway.Add(b); }
        }
    }

    private void SetDrive(bool on)
    {
        foreach (var c in drive) if (c != null) c.enabled = on;
    }
}
