using System.Collections;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

// Taking hits, dying and what a dead enemy leaves behind.
public partial class BaseBehaviour
{
    private Tween _barTween;
    private Image _barOf;
    private Action<float> _barSetter;
    /// <summary>The drop of a pickup, an explosion and the dead body above the enemy's feet.</summary>
    internal const float DropHeight = 3f;
    internal const float BarTween = 0.25f;

    public void RecieveDamage(float amount)
    {
        if (!(Health > 0) || isDead) return;
        if (Anim != null && !Anim.GetCurrentAnimatorStateInfo(0).IsName("Hit")) Anim.Play(HitState);
        Health -= amount;
        if (FG != null)
        {
            Tweens.Kill(FG);
            ReadyBar();
            Tweens.Restart(ref _barTween, FG, FG.fillAmount, MaxHealth != 0 ? Health / MaxHealth : 0f, BarTween, _barSetter);
        }
        if (Health <= 0)
        {
            GetComponentInChildren<IMinimapMarker>(true)?.Hide();
            StopAttack();
            Dead();
            Follow(AttackState, Situation.Killed);
        }
    }

    /// <summary>
    /// One tween and one setter per enemy and bar, restarted on every hit; made when the enemy is
    /// switched on, so not even its first hit in a fight makes them.
    /// </summary>
    private void ReadyBar()
    {
        if (FG == null) return;
        if (_barSetter == null || _barOf != FG) { _barOf = FG; _barSetter = FillOf(FG); }
        _barTween ??= new Tween();
    }

    // Made apart from the hit: a lambda there would have its captured bar allocated on every hit.
    private static Action<float> FillOf(Image bar) => v => bar.fillAmount = v;

    public void ApplyDamage(float amount) => RecieveDamage(amount);

    public void Damage(float amount) => RecieveDamage(amount);

    public void TakeDamage(DamagePack pack) => RecieveDamage(pack.Damage);

    public void Dead()
    {
        if (isDead) return;
        isDead = true;
        var h = Handler.Instance;
        // Only this level's handler pays; one left over from an unloaded level does not.
        bool handler = h != null && EngineObject.Alive(h) && h.gameObject.scene == gameObject.scene;
        if (handler && h.Blast_Particle.Count > 0) expliosionParticles = h.Blast_Particle[GameRandom.Range(0, h.Blast_Particle.Count)];
        if (handler) h.EnemyReward();
        var above = transform.position + new Vector3(0, DropHeight, 0);
        if (handler && h.PickableItem.Count > 0)
        {
            var item = h.PickableItem[GameRandom.Range(0, h.PickableItem.Count)];
            if (item != null) Instantiate(item, above, Quaternion.Identity);
        }
        EventDead.Invoke();
        if (expliosionParticles != null)
            Instantiate(expliosionParticles, above, transform.rotation).GetComponent<ParticleSystem>()?.Play();

        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.enabled = false;
        if (View != null) View.enabled = false;
        if (Agent != null) Agent.enabled = false;
        // A blow that was under way when it died lands nothing.
        DisarmHitBoxes();
        var barObject = FG?.transform.parent;
        if (barObject != null) barObject.gameObject.SetActive(false);
        Anim?.Play(DeadState);
        StartCoroutine(DelayCall(DelayTime));
    }

    public IEnumerator DelayCall(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (deadBody != null) Instantiate(deadBody, transform.position + new Vector3(0, DropHeight, 0), transform.rotation);
        DelayedEventDead.Invoke();
        enabled = false;
    }

    private void DisarmHitBoxes()
    {
        for (int i = 0; i < HitBoxDamageCache.Count; i++)
        {
            if (HitBoxDamageCache[i] != null) HitBoxDamageCache[i].Attack = false;
            if (HitBox[i] != null) HitBox[i].enabled = false;
        }
    }

    // ---- rag-doll ----

    private void SetUpRagdoll()
    {
        body.Clear();
        Col.Clear();
        if (Pelvis != null)
        {
            Pelvis.GetComponentsInChildren(false, body);
            Pelvis.GetComponentsInChildren(false, Col);
            var force = Pelvis.GetComponent<ConstantForce>();
            if (force != null) force.enabled = false;
        }
        RagdollActive(false);
    }

    /// <summary>A damage record as a launcher sends it: a whole amount and who dealt it.</summary>
    public struct DamagePack
    {
        public int Damage;
        public GameObject Owner;
    }

    public void RagdollActive(bool value)
    {
        foreach (var b in body) b.isKinematic = !value;
        foreach (var c in Col) c.enabled = value;
    }
}
