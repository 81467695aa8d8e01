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

    /// <summary>
    /// The beam's core keeps at least this width per metre from the camera (about 4 pixels of a
    /// 720-line view), its glow and flares in proportion, so it reads from the lizard's low camera
    /// as well as from over the robot's shoulder.
    /// </summary>
    public float minCoreWidthPerMetre = 0.006f;
    /// <summary>The end flare keeps at least this size per metre from the camera (about 12 pixels).</summary>
    public float minFlarePerMetre = 0.018f;

    private GameObject beamStart, beamEnd, beam;
    private LineRenderer line;
    private float _scroll;
    // Every line of the beam (core and glow) with its widths and colours as made.
    private LineRenderer[] _lines = Array.Empty<LineRenderer>();
    private Vector2[] _widths = Array.Empty<Vector2>();
    private Color[] _colours = Array.Empty<Color>();
    private float _flareSize = 1f;

    public bool BeamOn => beam != null && !beam.IsDestroyed;
    public LineRenderer Line => BeamOn ? line : null;

    public override void Update()
    {
        bool steering = HitDelivery.Steering;
        if (!steering && HitDelivery.ScreenCentreRay(out var r))
        {
            // A camera whose middle of the screen is the shooter itself (the lizard's chase camera)
            // would lay the beam along its own line of sight, hidden behind the shooter: the beam
            // then goes level the way the camera faces, and reads up the screen.
            if (LooksAtShooter(r))
            {
                var ahead = r.direction;
                ahead.Y = 0f;
                if (ahead.LengthSquared() > 1e-6f) transform.LookAt(transform.position + Vector3.Normalize(ahead) * 500f);
            }
            else transform.LookAt(transform.position + r.direction * 500f + ProjectileLauncher.AimLift);
        }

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

    private bool LooksAtShooter(Ray r)
        => Physics.Raycast(r.origin, r.direction, out var seen, 30f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
           && seen.collider.transform.root == transform.root;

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
        _lines = beam != null ? beam.GetComponentsInChildren<LineRenderer>() : Array.Empty<LineRenderer>();
        _widths = new Vector2[_lines.Length];
        _colours = new Color[_lines.Length];
        for (int k = 0; k < _lines.Length; k++)
        {
            _widths[k] = new Vector2(_lines[k].startWidth, _lines[k].endWidth);
            _colours[k] = _lines[k].startColor;
        }
        _flareSize = beamEnd != null ? MathF.Max(0.01f, beamEnd.GetComponent<MeshFilter>()?.sharedMesh?.bounds.Size.X ?? 0.5f) : 1f;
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
        FitToCamera(start, end);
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

    /// <summary>
    /// Widens the beam's lines at each end to what the camera's distance asks for, brightens the
    /// glow as the beam narrows on screen, and grows the end flare likewise.
    /// </summary>
    private void FitToCamera(Vector3 start, Vector3 end)
    {
        var cam = Camera.main;
        if (cam == null || _lines.Length == 0) return;
        var eye = cam.transform.position;
        float core = MathF.Max(1e-4f, _widths[0].X);
        float atStart = MathF.Max(1f, minCoreWidthPerMetre * Vector3.Distance(eye, start) / core);
        float atEnd = MathF.Max(1f, minCoreWidthPerMetre * Vector3.Distance(eye, end) / MathF.Max(1e-4f, _widths[0].Y));
        for (int k = 0; k < _lines.Length; k++)
        {
            var l = _lines[k];
            if (l == null) continue;
            l.useWorldSpace = true;
            l.positionCount = 2;
            l.SetPosition(0, start);
            l.SetPosition(1, end);
            l.startWidth = _widths[k].X * atStart;
            l.endWidth = _widths[k].Y * atEnd;
            if (k == 0) continue;
            // A glow far off or seen end-on is a thin line: it shines up to half again as bright.
            var c = _colours[k];
            float boost = MathF.Min(1.5f, 1f + 0.1f * (MathF.Max(atStart, atEnd) - 1f));
            l.startColor = new Color(c.r, c.g, c.b, MathF.Min(1f, c.a * boost));
            l.endColor = l.startColor;
        }
        if (beamEnd != null)
        {
            float flare = MathF.Max(1f, minFlarePerMetre * Vector3.Distance(eye, end) / _flareSize);
            beamEnd.transform.localScale = new Vector3(flare);
        }
    }

    public void nextBeam() => currentBeam = currentBeam < beamLineTemplates.Count - 1 ? currentBeam + 1 : 0;

    public void previousBeam() => currentBeam = currentBeam > 0 ? currentBeam - 1 : Math.Max(0, beamLineTemplates.Count - 1);

    public override void OnDisable() => PutOut();
}
