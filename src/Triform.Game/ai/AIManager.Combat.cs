using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

// Taking the hero's blows, and the attack animation's calls: the blow or volley, and the ends of the animations.
public partial class AIManager
{
    public void GetDamage(int refDamage, GameObject target)
    {
        if (!isAlive) return;
        isStaying = true;
        basicProps.agentHealth -= refDamage;
        ShowHealth();
        StopAgent();
        if (target != null) currentTarget = target;
        if (basicProps.agentHealth > 0)
        {
            Play(Strings.getHitAnim);
            return;
        }
        isAlive = false;
        Play(Strings.deathAnim);
        var fx = basicProps.explosionParticles;
        if (fx != null)
            Instantiate(fx, transform.position + new Vector3(0, ExplosionHeight, 0), transform.rotation).GetComponent<ParticleSystem>()?.Play();
        GetComponentInChildren<IMinimapMarker>(true)?.Hide();
        // At once, so no later blow of this frame finds it.
        gameObject.SetActive(false);
    }

    private void ShowHealth()
    {
        if (basicProps.agentHealtBar != null) basicProps.agentHealtBar.fillAmount = basicProps.agentHealth / 100f;
    }

    /// <summary>Whether this agent's bullets and blows may hurt the object (a companion's never hurt the hero).</summary>
    internal bool MayHurt(GameObject go) => Hunts(go);

    // ---- animation events ----

    public void ApplyDamage()
    {
        if (basicProps.canShoot) { Volley(); return; }
        if (!TargetUsable(currentTarget) || !Hunts(currentTarget)) return;
        var hero = currentTarget.GetComponent<PlayerHealthManager>();
        if (hero != null) { hero.GetDamage(basicProps.agentDamage); return; }
        // A companion's (or any agent's) blow on an enemy of the hero.
        var other = currentTarget.GetComponent<IAgentDamage>();
        if (other != null) other.GetDamage(basicProps.agentDamage, null);
        else currentTarget.SendMessage(DamageMessages.RecieveDamage, basicProps.agentDamage);
    }

    private void Volley()
    {
        if (agentBullets.Count < 3) return;
        var w = basicProps.weaponProperties;
        foreach (var point in w.bulletPoints)
        {
            if (point == null) continue;
            var b = agentBullets[bulletIndex];
            b.SetActive(true);
            var rb = b.GetComponent<Rigidbody>();
            if (rb != null) rb.velocity = Vector3.Zero;
            b.transform.SetPositionAndRotation(point.transform.position, point.transform.rotation);
            if (rb != null) rb.velocity = point.transform.forward * w.bulletForce;
            bulletIndex = (bulletIndex + 1) % agentBullets.Count;
        }
        foreach (var m in w.myMuzzles)
        {
            if (m == null) continue;
            m.Stop();
            m.Play();
        }
    }

    public void AfterAttack() => isAttacking = false;

    public void AfterGetHit() => distanceAssigned = isStaying = isAttacking = false;

    public void AfterIdle() => isStaying = false;

    public void HideBody() => gameObject.SetActive(false);

    public void FinalDeath() => gameObject.SetActive(false);
}
