using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Turns the on-screen stick into the robot's movement request, once per physics step.</summary>
public partial class TPUserControl : Component
{
    internal const string NoCameraWarning = "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    private TPCharacter m_Character;
    private Transform m_Cam;
    private Vector3 m_Move;
    private bool m_Jump;

    public override void Start()
    {
        var cam = Camera.main;
        if (cam != null) m_Cam = cam.transform;
        else Log.Warning(NoCameraWarning);
        m_Character = GetComponent<TPCharacter>();
    }

    public override void Update()
    {
        if (!m_Jump) m_Jump = Input.GetButtonDown("Jump");
    }

    public override void FixedUpdate()
    {
        float h = Input.GetAxis("Joystick Move X");
        float v = Input.GetAxis("Joystick Move Y");
        bool crouch = Input.GetKey("C");

        m_Move = v * transform.forward + h * transform.right;
        if (m_Character.UseSprint()) m_Move *= Input.GetButton("Sprint") ? 2f : 0.5f;

        bool aiming = false;
        Aiming(ref aiming);
        if (aiming)
        {
            m_Character.ResetAnimator();
            m_Character.StrafeMotion(h, v);
        }
        else m_Character.Move(m_Move, crouch, m_Jump);
        m_Jump = false;
    }

    /// <summary>Whether the aiming gun holds the robot in its strafe; answered by the gun when it is built in.</summary>
    partial void Aiming(ref bool aiming);
}
