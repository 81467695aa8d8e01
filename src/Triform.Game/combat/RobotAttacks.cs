/*
 * Turns attack presses into animator parameters and leaves the timing to the attack clips, whose
 * events call back into the public methods here. Kick and punch presses go through Press, which
 * uses the shared counter and three stage flags to choose the blow. RestartAttack must run before
 * another combo can open, because nothing else returns the counter to zero. Hit boxes open from an
 * event and close through a timed coroutine, while the fire ball is prepared by a press and
 * released by ThrowBall.
 */
using System.Collections;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The robot's melee: kick and punch presses become a combo of up to three blows on the animator,
/// the attack animations' events open the limb hit boxes and show the splashes, and the fire-ball
/// button prepares and throws a ball.
/// </summary>
public class RobotAttacks : Component
{
    public Button FireBallButton;
    public GameObject FireBallInHand;
    public GameObject FireBall;
    public Transform spawnPoint;
    public GameObject splashParticleLLeg, splashParticleRLeg, splashParticleLHand, splashParticleRHand;
    public List<GameObject> collider = new();
    public Animator anim;

    public bool PressOneTime, PressTwoTime, PressThreeTime;
    public int counter;

    internal const float HitWindow = 1.0f;
    internal const float FireBallLock = 2.0f;

    private WaitForSeconds _fireBallLock;
    private float _lastWindow = -1f;
    private WaitForSeconds _window;

    public override void Start()
    {
        PressOneTime = PressTwoTime = PressThreeTime = false;
        SetActive(FireBallInHand, false);
        DisableSplash();
        SetColliders(false);
    }

    // ---- on-screen buttons ----

    public void Kickit() => Press("SmallKick", "MediumKick", "BigKick");

    public void Punchit() => Press("Punch", "MediumPunch", "BigPunch");

    /// <summary>Kicks and punches share the count and the stages, so one combo may mix them.</summary>
    private void Press(string opening, string second, string third)
    {
        // The count rises on every press, even one that starts no blow. Kick, punch, kick gives
        // SmallKick, MediumPunch, BigKick; a fourth press sees old = 3, matches no branch and is
        // ignored until RestartAttack.
        int old = counter++;
        if (old == 0 && !PressOneTime)
        {
            PressOneTime = true;
            anim?.SetBool(opening, true);
        }
        else if (old == 1 && !PressTwoTime)
        {
            PressTwoTime = true;
            anim?.SetTrigger(second);
        }
        else if (old == 2 && !PressThreeTime)
        {
            PressThreeTime = true;
            anim?.SetTrigger(third);
        }
    }

    public void FireBallAttack()
    {
        // The lock starts before the toggle check, so a press that calls the throw off also
        // disables the button for 2 seconds.
        if (FireBallButton != null) StartCoroutine(DisableButton(FireBallButton));
        if (anim != null && anim.GetBool("FireBallAttack"))
        {
            // A second press calls the throw off; the ball stays showing in the hand.
            anim.SetBool("FireBallAttack", false);
            return;
        }
        anim?.SetBool("FireBallAttack", true);
        SetActive(FireBallInHand, true);
        Play(FireBallInHand);
    }

    // ---- animation events ----

    public void Press1Time()
    {
        // Setting the flag here as well keeps a first press from opening again while this stage is
        // marked as taken.
        PressOneTime = true;
        OpeningsOff();
    }

    public void Press2Time()
    {
        PressTwoTime = true;
        OpeningsOff();
    }

    public void Press3Time() => PressThreeTime = true;

    public void RestartAttack()
    {
        counter = 0;
        PressOneTime = PressTwoTime = PressThreeTime = false;
    }

    public void ActiveColliders()
    {
        SetColliders(true);
        // With windows opened at 0 s and 0.6 s, the first one shuts the boxes at about 1.0 s,
        // although the second would run to 1.6 s.
        StartCoroutine(DeActivateColliders(HitWindow));
    }

    public void SplashEffect(string name)
    {
        GameObject splash = name switch
        {
            "LeftHand" => splashParticleLHand,
            "RightHand" => splashParticleRHand,
            "LeftLeg" => splashParticleLLeg,
            "RightLeg" => splashParticleRLeg,
            _ => null,
        };
        // An unknown name or an unassigned splash ends here without an effect.
        if (splash == null) return;
        splash.SetActive(true);
        Play(splash);
    }

    public void DisableSplash()
    {
        SetActive(splashParticleLHand, false);
        SetActive(splashParticleRHand, false);
        SetActive(splashParticleLLeg, false);
        SetActive(splashParticleRLeg, false);
    }

    public void ThrowBall()
    {
        if (FireBall != null && spawnPoint != null) Instantiate(FireBall, spawnPoint.position, spawnPoint.rotation);
        SetActive(FireBallInHand, false);
        // Cleared even when no ball could be spawned; left true, the next press would count as a
        // cancel instead of preparing a new ball.
        anim?.SetBool("FireBallAttack", false);
    }

    // ---- routines ----

    /// <summary>Each window closes on its own time; a later window does not extend an earlier one.</summary>
    public IEnumerator DeActivateColliders(float timeToDeacative)
    {
        yield return Wait(timeToDeacative);
        SetColliders(false);
    }

    public IEnumerator DisableButton(Button btn)
    {
        btn.interactable = false;
        yield return _fireBallLock ??= new WaitForSeconds(FireBallLock);
        btn.interactable = true;
    }

    private WaitForSeconds Wait(float seconds)
    {
        // The wait object is reused while the duration repeats, and a different duration replaces
        // it.
        if (_window == null || _lastWindow != seconds) { _window = new WaitForSeconds(seconds); _lastWindow = seconds; }
        return _window;
    }

    // ---- helpers ----

    private void OpeningsOff()
    {
        if (anim == null) return;
        // Openings are bools, which stay set until cleared, unlike the triggers of the later
        // blows. Both are cleared because either one may have opened the combo.
        anim.SetBool("SmallKick", false);
        anim.SetBool("Punch", false);
    }

    private void SetColliders(bool active)
    {
        for (int i = 0; i < collider.Count; i++) SetActive(collider[i], active);
    }

    private static void SetActive(GameObject go, bool active)
    {
        // Empty slots are skipped, and an object already in the wanted state is left alone.
        if (go != null && go.activeSelf != active) go.SetActive(active);
    }

    private static void Play(GameObject go) => go?.GetComponent<ParticleSystem>()?.Play();
}
