/*
 * Turns the gun and fires its projectiles, all driven from Update. Each frame it takes the ray
 * through the screen centre, aims a player's gun along it unless the player is steering, tints the
 * crosshair and then reads the fire button. Aiming comes before Fire because the new projectile
 * takes its position, rotation and push direction from this transform.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>The hero's projectile gun: aims at the screen centre while the player stands to shoot, fires one projectile per press.</summary>
public class ProjectileLauncher : Component
{
    public const string ShotgunTag = "Shotgun";
    public static readonly Vector3 AimLift = new(0, 8, 0);

    public List<GameObject> projectiles = new();
    public int currentProjectile;
    public float speed = 500f;
    public bool IsPlayer;
    public bool isFireForward;
    public RaycastHit hit;

    public override void Update()
    {
        bool haveRay = HitDelivery.ScreenCentreRay(out var r);
        if (!HitDelivery.Steering && IsPlayer)
        {
            isFireForward = false;
            // The lift is 8 units at 1000 out, so a level aim tilts up by about half a degree.
            if (haveRay) transform.LookAt(transform.position + r.direction * 1000f + AimLift);
        }
        else isFireForward = true;

        if (haveRay) TintCrosshair(r.direction);

        bool shotgun = gameObject.CompareTag(ShotgunTag);
        if ((shotgun && VirtualInput.GetKeyDown("Shootgun")) || (!shotgun && VirtualInput.GetKeyDown("Gun"))) Fire();
    }

    /// <summary>Red over ships, enemies and traffic cars, green over anything else, unchanged over empty sky.</summary>
    private void TintCrosshair(Vector3 direction)
    {
        // The ray starts at the gun and runs parallel to the camera's line, without AimLift.
        if (!Physics.Raycast(transform.position, direction, out hit, 1000f)) return;
        var image = Handler.Instance?.cosshairImage;
        if (image == null) return;
        var h = hit.collider.gameObject;
        image.color = h.CompareTag("SpaceShip") || h.CompareTag("Enemy") || h.CompareTag("TrafficCar") ? Color.Red : Color.Green;
    }

    private void Fire()
    {
        // An empty list is caught here too, since index 0 is not below a count of 0.
        if (currentProjectile < 0 || currentProjectile >= projectiles.Count || projectiles[currentProjectile] == null)
        {
            Log.Error($"{gameObject.Name}: no projectile template at {currentProjectile}.");
            return;
        }
        var copy = Instantiate(projectiles[currentProjectile], transform.position, transform.rotation);
        copy.SetActive(true);
        copy.GetComponent<Rigidbody>()?.AddForce(copy.transform.forward * speed);
    }
}
