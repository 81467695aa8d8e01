using Triform.Engine;

namespace Triform.Game;

/// <summary>How the launcher kit's hits reach the game: damage receivers, agents and traffic cars.</summary>
public static class HitDelivery
{
    public const string ApplyDamage = "ApplyDamage";

    /// <summary>One hit of the amount: both damage messages (no receiver needed), then the agent's own entry.</summary>
    public static void Deliver(GameObject h, int amount)
    {
        if (h == null || h.IsDestroyed) return;
        h.SendMessage(ApplyDamage, (float)amount);
        if (h.IsDestroyed) return;
        h.SendMessage(DamageMessages.RecieveDamage, amount);
        if (h.IsDestroyed) return;
        h.GetComponent<IAgentDamage>()?.GetDamage(amount, null);
    }

    /// <summary>A traffic car with a shatterable mesh is marked crashed and broken up.</summary>
    public static void WreckTrafficCar(GameObject h)
    {
        if (h == null || h.IsDestroyed || !h.CompareTag("TrafficCar")) return;
        var shatter = h.GetComponentInChildren<IMeshShatter>();
        if (shatter == null) return;
        var car = h.GetComponentInParent<ITrafficCar>();
        if (car != null) car.crashed = true;
        shatter.DestroyMesh();
    }

    /// <summary>The ray from the main camera through the middle pixel of the screen (integer halves).</summary>
    public static bool ScreenCentreRay(out Ray ray)
    {
        var cam = Camera.main;
        if (cam == null) { ray = default; return false; }
        ray = cam.ScreenPointToRay(new System.Numerics.Vector2(cam.pixelWidth / 2, cam.pixelHeight / 2));
        return true;
    }

    /// <summary>The player steers while either movement axis is off centre.</summary>
    public static bool Steering => Input.GetAxis("Horizontal") != 0f || Input.GetAxis("Vertical") != 0f;
}
