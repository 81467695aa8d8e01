using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The drone's camera: behind and above the drone (third person) or at its nose (first person),
/// with a zoom that narrows the view. It follows the active drone and picks up another one when
/// the one it followed goes.
/// </summary>
public class DroneCameraRig : Component
{
    public DroneController target;
    public bool firstPerson;
    public Vector3 thirdPersonOffset = new(0f, 2.2f, -6f);
    public Vector3 firstPersonOffset = new(0f, -0.1f, 0.5f);
    public float followSharpness = 8f;
    public float fieldOfView = 60f;
    public float zoomedFieldOfView = 28f;
    public float zoomSpeed = 120f;
    public string zoomButton = "Zoom";
    public string viewButton = "DroneView";

    private Camera _camera;

    public Camera ViewCamera => _camera;

    public void SetUp()
    {
        _camera = GetComponentInChildren<Camera>(true);
        if (_camera != null) _camera.fieldOfView = fieldOfView;
        ChooseDrone();
        if (target != null) Place(1f);
    }

    /// <summary>Keeps the drone it follows while that one is flying; otherwise takes the nearest active one.</summary>
    public void ChooseDrone()
    {
        if (Input.GetButtonDown(viewButton)) firstPerson = !firstPerson;
        if (target != null && !target.IsDestroyed && target.isActiveAndEnabled) return;
        DroneController best = null;
        float bestD = float.MaxValue;
        foreach (var d in GameObject.FindObjectsOfType<DroneController>())
        {
            if (!d.isActiveAndEnabled) continue;
            float dist = Vector3.DistanceSquared(d.transform.position, transform.position);
            if (dist < bestD) { bestD = dist; best = d; }
        }
        target = best;
    }

    public void Follow(float dt)
    {
        if (target != null && !target.IsDestroyed) Place(1f - MathF.Exp(-followSharpness * dt));
        if (_camera != null)
        {
            float fov = Input.GetButton(zoomButton) ? zoomedFieldOfView : fieldOfView;
            _camera.fieldOfView = MathX.MoveTowards(_camera.fieldOfView, fov, zoomSpeed * dt);
        }
    }

    private void Place(float t)
    {
        var tr = target.transform;
        var yaw = MathX.Euler(0f, tr.eulerAngles.Y, 0f);
        var offset = firstPerson ? firstPersonOffset : thirdPersonOffset;
        var want = tr.position + Vector3.Transform(offset, yaw);
        var look = firstPerson ? yaw : MathX.LookRotation(tr.position + new Vector3(0f, 0.5f, 0f) - want, Vector3.UnitY);
        if (firstPerson) t = 1f;
        transform.position = Vector3.Lerp(transform.position, want, t);
        transform.rotation = MathX.Slerp(transform.rotation, look, t);
    }
}
