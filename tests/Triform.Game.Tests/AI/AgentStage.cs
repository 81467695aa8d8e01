/*
 * Sets up the actors of an agent test inside the yard of AiYard. Agent builds an enemy driven by
 * AIManager, with defaults a test can change through its callback, and Mover builds a body for it
 * to detect. MoveTo teleports either of them between frames. The builders are called from the
 * build action given to AiYard.Start, so the objects belong to the yard scene.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

/// <summary>Agents of the agent manager in the yard, each with a body collider on its own object and a health bar.</summary>
public static class AgentStage
{
    public static AIManager Agent(string name, Vector3 at, Action<AIManager> settings = null, string tag = "Enemy")
    {
        var go = new GameObject(name) { layer = EnemyLayer, tag = tag };
        go.transform.position = at;
        go.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
        go.AddComponent<Animator>(a => a.controller = Controller());
        var bar = new GameObject(name + "Bar").AddComponent<Image>(i => i.type = ImageType.Filled);
        return go.AddComponent<AIManager>(m =>
        {
            m.basicProps.agentHealtBar = bar;
            m.basicProps.walkSpeed = 2f;
            m.basicProps.runSpeed = 4f;
            m.basicProps.wanderDistance = 6f;
            m.detectionProps.targetMaxDetectionRange = 8f;
            m.detectionProps.enemyTags.Add("Player");
            m.detectionProps.chaseEnemy = true;
            // Runs after the defaults, so a test's value wins; a null callback leaves them as they
            // are.
            settings?.Invoke(m);
        });
    }

    /// <summary>A body that trips trigger volumes: a dynamic body held still.</summary>
    public static GameObject Mover(string name, Vector3 at, string tag, int layer = HeroLayer)
    {
        var go = new GameObject(name) { tag = tag, layer = layer };
        go.transform.position = at;
        go.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
        go.AddComponent<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeAll; });
        return go;
    }

    public static void MoveTo(GameObject go, Vector3 at)
    {
        go.transform.position = at;
        var rb = go.GetComponent<Rigidbody>();
        // The body holds a position of its own beside the transform, so both are set; without a
        // Rigidbody the transform alone is enough.
        if (rb != null) rb.position = at;
    }
}
