using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The laser: while its button is held and the player stands, a beam runs from the muzzle to the
/// first thing in line and hurts it every frame; steering or letting go puts it out.
/// </summary>
public class LaserBeam : Component
{
    public const int HitDamage = 100;
    public const float FreeLength = 100f;

    public List<GameObject> beamLineTemplates = new();
    public List<GameObject> beamStartTemplates = new();
    public List<GameObject> beamEndTemplates = new();
    public int currentBeam;
    public float beamEndOffset = 1.0f;
    public float textureScrollSpeed = 8.0f;
    public float textureLengthScale = 3.0f;

    private GameObject beamStart, beamEnd, beam;
    private LineRenderer line;
    private float _scroll;

    public bool BeamOn => beam != null && !beam.IsDestroyed;
    public LineRenderer Line => BeamOn ? line : null;

    public override void Update()
    {
        bool steering = HitDelivery.Steering;
        if (!steering && HitDelivery.ScreenCentreRay(out var r))
            transform.LookAt(transform.position + r.direction * 500f + ProjectileLauncher.AimLift);

        var p = transform.position;
        bool met = Physics.Raycast(p, transform.forward, out var hit);
        if (!steering)
        {
            if (VirtualInput.GetKey("Laser")) ShootBeamInDir(p, met ? hit.point - p : transform.forward);
            if (VirtualInput.GetKeyDown("Laser")) MakeBeam();
        }
        else PutOut();
        if (VirtualInput.GetKeyUp("Laser")) PutOut();
    }

    private void MakeBeam()
    {
        PutOut();
        int i = currentBeam;
        if (i < 0 || i >= beamLineTemplates.Count || i >= beamStartTemplates.Count || i >= beamEndTemplates.Count)
        {
            Log.Error($"{gameObject.Name}: no laser beam style {i}.");
            return;
        }
        var pos = transform.position;
        var rot = transform.rotation;
        beamStart = Make(beamStartTemplates[i], pos, rot);
        beamEnd = Make(beamEndTemplates[i], pos, rot);
        beam = Make(beamLineTemplates[i], pos, rot);
        line = beam?.GetComponent<LineRenderer>();
    }

    private static GameObject Make(GameObject template, Vector3 pos, Quaternion rot)
    {
        if (template == null) return null;
        var go = Instantiate(template, pos, rot);
        go.SetActive(true);
        return go;
    }

    private void PutOut()
    {
        if (beamStart != null) Destroy(beamStart);
        if (beamEnd != null) Destroy(beamEnd);
        if (beam != null) Destroy(beam);
        beamStart = beamEnd = beam = null;
        line = null;
    }

    private void ShootBeamInDir(Vector3 start, Vector3 dir)
    {
        if (!BeamOn || line == null) return;
        var unit = MathX.SafeNormalize(dir);
        line.useWorldSpace = true;
        line.positionCount = 2;
        line.SetPosition(0, start);
        if (beamStart != null) beamStart.transform.position = start;

        Vector3 end;
        if (Physics.Raycast(start, unit, out var hit))
        {
            var h = hit.collider.gameObject;
            h.SendMessage(HitDelivery.ApplyDamage, HitDamage);
            if (EngineObject.Alive(h)) h.SendMessage(DamageMessages.RecieveDamage, HitDamage);
            end = hit.point - unit * beamEndOffset;
            HitDelivery.WreckTrafficCar(h);
        }
        else end = start + unit * FreeLength;

        if (beamEnd != null) beamEnd.transform.position = end;
        line.SetPosition(1, end);
        if (beamStart != null && beamEnd != null)
        {
            beamStart.transform.LookAt(beamEnd.transform.position);
            beamEnd.transform.LookAt(beamStart.transform.position);
        }
        var m = line.material;
        if (m != null)
        {
            _scroll -= Time.deltaTime * textureScrollSpeed;
            m.mainTextureScale = new Vector2(Vector3.Distance(start, end) / textureLengthScale, 1f);
            m.mainTextureOffset = new Vector2(_scroll, 0f);
        }
    }

    public void nextBeam() => currentBeam = currentBeam < beamLineTemplates.Count - 1 ? currentBeam + 1 : 0;

    public void previousBeam() => currentBeam = currentBeam > 0 ? currentBeam - 1 : Math.Max(0, beamLineTemplates.Count - 1);

    public override void OnDisable() => PutOut();
}
