using System.Numerics;

namespace Triform.Engine;

public enum LightType { Directional, Point }

/// <summary>A light. The first enabled directional light is the sun, shining along its forward axis.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Whether this light darkens the ground under shadow casters.</summary>
    public bool shadows = true;

    internal RenderSystem _system;

    public override void OnEnable() => (_system = Runtime.Current.GetSystem<RenderSystem>()).Lights.Add(this);
    public override void OnDisable() => _system?.Lights.Remove(this);
    protected internal override void OnCloned() => _system = null;

    /// <summary>The direction the light travels (unit).</summary>
    public Vector3 direction => transform.forward;

    /// <summary>The direction sunlight travels in a scene without a sun (unit): high, slanting forward and to the right.</summary>
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));

    /// <summary>The direction the given sun's light travels, or the default one when there is no sun (unit).</summary>
    public static Vector3 SunDirection(Light sun) => sun != null ? Vector3.Normalize(sun.direction) : DefaultSunDirection;
}

/// <summary>Scene-wide lighting: ambient light, distance fog and the sky colours.</summary>
public sealed class RenderSettingsState
{
    public Color ambientLight = new(0.42f, 0.45f, 0.52f);
    public bool fog = true;
    public Color fogColor = new(0.72f, 0.8f, 0.9f);
    public float fogStartDistance = 60f;
    public float fogEndDistance = 400f;
    /// <summary>Top of the sky gradient.</summary>
    public Color skyColor = new(0.36f, 0.55f, 0.85f);
    /// <summary>Bottom of the sky gradient, at the horizon.</summary>
    public Color horizonColor = new(0.75f, 0.84f, 0.94f);
    /// <summary>The sun; when null the first enabled directional light is used.</summary>
    public Light sun;
    /// <summary>How dark a shadow under a caster is (0 none, 1 black).</summary>
    public float shadowStrength = 0.65f;

    public void CopyFrom(RenderSettingsState o)
    {
        ambientLight = o.ambientLight; fog = o.fog; fogColor = o.fogColor; fogStartDistance = o.fogStartDistance;
        fogEndDistance = o.fogEndDistance; skyColor = o.skyColor; horizonColor = o.horizonColor; sun = o.sun; shadowStrength = o.shadowStrength;
    }
}

/// <summary>Static access to the lighting settings of the current runtime.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => Runtime.Current.GetSystem<RenderSystem>().Settings;
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color skyColor { get => S.skyColor; set => S.skyColor = value; }
    public static Color horizonColor { get => S.horizonColor; set => S.horizonColor = value; }
    public static float shadowStrength { get => S.shadowStrength; set => S.shadowStrength = value; }
    public static Light sun { get => Runtime.Current.GetSystem<RenderSystem>().Sun; set => S.sun = value; }
}
