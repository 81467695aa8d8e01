using System.Numerics;
using JoyPad.Input;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The over-the-shoulder aiming gun: the aim button toggles the aiming view, the touch pad turns
/// the character and tilts its spine, gun and camera within limits, and each fire press sends one
/// pooled bullet from the muzzle towards what the aim ray meets.
/// </summary>
public class aimNshoot : Component
{
    public const string BulletsKey = "Bullets";
    public const string PoolName = "VBullet";
    public const int InfiniteCount = 100;

    public static aimNshoot Instance;

    public List<GameObject> totalGuns = new();
    public GameObject _TPS;
    public bool UseSwipe;
    public GameObject Change_button;
    public AimInfo _aim = new();
    public ShootInfo _shoot = new();
    public SidewayLook _sidewayLook = new();
    public UpDownLook _updownLook = new();
    public TPSCamera _tpsCamera = new();
    public InputValue _inputs = new();

    public bool isAiming, isShooting;
    private Animator _animator;
    private FollowCamera _followCamera;
    private Transform _camera;
    private Image _crosshairImage;
    private WeaponController _weapons;
    public GameObject _Gun;
    private float Y;
    private float mouseX, mouseY;
    private Vector3 SidewayRotationAngle, UpdownCurrentRotation, UpDownRotationAngle;

    private Runtime _runtime;

    /// <summary>The instance still exists: not destroyed, and of the runtime now running.</summary>
    private static bool Live(aimNshoot a) => a != null && !a.IsDestroyed && a._runtime == Runtime.Current;

    public static bool Aiming
    {
        get => Live(Instance) && Instance.isAiming;
        set { if (Live(Instance)) Instance.isAiming = value; }
    }

    public static int CurrentBullets
    {
        get => Live(Instance) ? Instance._shoot.CurrentBullets : 0;
        set { if (Live(Instance)) Instance._shoot.CurrentBullets = value; }
    }

    /// <summary>
    /// Adds rounds to the persistent count (and to the gun's, when one is live), up to a most; false
    /// when the gun shoots without ammunition or the count is already at the most.
    /// </summary>
    public static bool AddBullets(int rounds, int most)
    {
        if (Live(Instance) && Instance._shoot.InfiniteBullets) return false;
        int have = Math.Max(0, Live(Instance) ? Instance._shoot.CurrentBullets : Prefs.GetInt(BulletsKey, 0));
        if (rounds <= 0 || have >= most) return false;
        int now = Math.Min(most, have + rounds);
        Prefs.SetInt(BulletsKey, now);
        if (Live(Instance)) Instance._shoot.CurrentBullets = now;
        return true;
    }

    /// <summary>The accumulated pitch in degrees (kept from one aiming period to the next).</summary>
    public float Pitch => Y;

    public override void Awake()
    {
        _runtime = Runtime.Current;
        if (!Live(Instance)) Instance = this;
        _weapons = GetComponent<WeaponController>();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        _animator = GetComponent<Animator>();
        TakeCamera();
        if (_shoot.Crosshair != null) _crosshairImage = _shoot.Crosshair.GetComponent<Image>();
    }

    private void TakeCamera()
    {
        if (_camera != null && !_camera.IsDestroyed && _followCamera != null && !_followCamera.IsDestroyed) return;
        var cam = _aim.Camera != null && !_aim.Camera.IsDestroyed ? _aim.Camera : Camera.main;
        if (cam == null) return;
        _camera = cam.transform;
        _followCamera = cam.GetComponentInParent<FollowCamera>();
    }

    public override void OnEnable()
    {
        TakeCamera();
        if (_followCamera != null && _tpsCamera.TPSCameraPosition != null) _followCamera.FocusOn(_tpsCamera.TPSCameraPosition);
        // Never below zero: a count stored by an older build cannot leave the gun owing shots.
        _shoot.CurrentBullets = _shoot.InfiniteBullets ? InfiniteCount : Math.Max(0, Prefs.GetInt(BulletsKey, 0));
    }

    // A form change hides the robot mid-aim: the camera must not stay on a hidden shoulder.
    public override void OnDisable()
    {
        if (!isAiming) return;
        isAiming = false;
        Change_button?.SetActive(true);
        ViewRig();
    }

    public override void Update()
    {
        if (_inputs.Aim)
        {
            isAiming = !isAiming;
            if (Change_button != null) Change_button.SetActive(!isAiming);
        }
        // Held until a physics step takes it: at 60 frames a second one frame in six has no step,
        // and a press made in it would otherwise be lost.
        if (_inputs.Fire) isShooting = true;
        _animator?.SetBool("Aim", isAiming);
        int weapon = _weapons != null ? _weapons.CurrentWeapon : 0;
        _Gun = weapon >= 0 && weapon < totalGuns.Count ? totalGuns[weapon] : null;
    }

    public override void LateUpdate()
    {
        ViewRig();
        if (isAiming) UpDownLookStep();
        if (UseSwipe || isAiming) DOSidewayLook();
    }

    private void ViewRig()
    {
        TakeCamera();
        if (isAiming)
        {
            _shoot.FPS?.SetActive(true);
            _TPS?.SetActive(false);
            if (_followCamera != null) _followCamera.enabled = false;
            if (_camera != null && _aim.CameraPosition != null && _camera.parent != _aim.CameraPosition)
            {
                _camera.SetParent(_aim.CameraPosition, false);
                _camera.localRotation = Quaternion.Identity;
                _camera.localPosition = Vector3.Zero;
            }
        }
        else
        {
            _TPS?.SetActive(true);
            _shoot.FPS?.SetActive(false);
            // Off the aim point, keeping its pose; the follow camera takes it back as it is enabled.
            if (_camera != null && _aim.CameraPosition != null && _camera.parent == _aim.CameraPosition) _camera.SetParent(null, true);
            if (_followCamera != null) _followCamera.enabled = true;
        }
    }

    private void UpDownLookStep()
    {
        float dt = Time.deltaTime;
        var u = _updownLook;
        mouseY = MathX.Lerp(mouseY, _inputs.TouchPadMouseY, dt * u.LerpSpeed);
        Y = Math.Clamp(Y + mouseY * u.rotationSpeed, u.ClampY.X, u.ClampY.Y);
        if (u.MiddleSpine != null) u.MiddleSpine.localRotation = MathX.Euler(SidewayLook.AxisVector(u._axisSpine) * Y + u.AimVector);
        float s = u.useInverseCamRotation ? -1f : 1f;
        if (_aim.CameraPosition != null) _aim.CameraPosition.localRotation = MathX.Euler(SidewayLook.AxisVector(u._axisCam) * (s * Y) + u.CameraOffset);
    }

    private void DOSidewayLook()
    {
        float dt = Time.deltaTime;
        var l = _sidewayLook;
        mouseX = MathX.Lerp(mouseX, _inputs.TouchPadMouseX, dt * l.LerpSpeed);
        mouseY = MathX.Lerp(mouseY, _inputs.TouchPadMouseY, dt * l.LerpSpeed);
        var e = transform.localEulerAngles;
        if (_Gun != null) UpdownCurrentRotation = _Gun.transform.localEulerAngles;
        switch (l._axis)
        {
            case SidewayLook.RotationAxis.X:
                SidewayRotationAngle = e + MathX.Right * (mouseX * l.rotationSpeed);
                break;
            case SidewayLook.RotationAxis.Z:
                SidewayRotationAngle = e + MathX.Forward * (mouseX * l.rotationSpeed);
                break;
            default:
                SidewayRotationAngle = e + MathX.Up * (mouseX * l.rotationSpeed);
                UpDownRotationAngle = UpdownCurrentRotation + MathX.Right * (-mouseY * l.rotationSpeed);
                UpDownRotationAngle.X = Math.Clamp(UpDownRotationAngle.X, 0f, 15f);
                break;
        }
        transform.localRotation = MathX.Euler(SidewayRotationAngle);
        if (_Gun != null) _Gun.transform.localRotation = MathX.Euler(UpDownRotationAngle);
    }

    public override void FixedUpdate() => Shooting();

    private void Shooting()
    {
        var s = _shoot;
        if (!isAiming)
        {
            s.Crosshair?.SetActive(false);
            isShooting = false;
            return;
        }
        s.Crosshair?.SetActive(true);
        _animator?.SetBool("Shoot", isShooting);
        if (s.CurrentBullets <= 0 || s.RaycastPoint == null) { isShooting = false; return; }

        var origin = s.RaycastPoint.position;
        var dir = s.RaycastPoint.forward;
        Vector3 aimPoint;
        if (Physics.Raycast(origin, dir, out var hit, s.RaycastDistance, s.Mask.value))
        {
            if (_crosshairImage != null) _crosshairImage.color = Color.Red;
            aimPoint = hit.point;
        }
        else
        {
            if (_crosshairImage != null) _crosshairImage.color = Color.White;
            aimPoint = origin + dir * s.RaycastDistance;
        }
        if (s.SpawnPosition != null) s.SpawnPosition.LookAt(aimPoint);

        if (!isShooting) return;
        s.MuzzleFlash?.Play();
        if (s.SpawnPosition != null && s.Bullet != null)
        {
            var copy = ObjectPool.Get(PoolName).Spawn(s.Bullet, s.SpawnPosition.position, s.SpawnPosition.rotation);
            if (copy != null)
            {
                var bullet = copy.GetComponent<Bullet>();
                if (bullet != null)
                {
                    bullet.TargetLayer = s.Mask;
                    bullet.DamageAmount = s.DamageAmount;
                }
                copy.GetComponent<Rigidbody>()?.AddForce(copy.transform.forward * s.BulletShootForce);
            }
        }
        isShooting = false;
        if (!s.InfiniteBullets)
        {
            s.CurrentBullets = Math.Max(0, s.CurrentBullets - 1);
            Prefs.SetInt(BulletsKey, s.CurrentBullets);
        }
    }
}
