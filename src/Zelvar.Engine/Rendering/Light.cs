namespace Zelvar.Engine;

public enum LightType
{
    /// <summary>Shines from its position in every direction, fading out at <see cref="Light.Range"/>.</summary>
    Point,
    /// <summary>A cone along the object's forward axis, <see cref="Light.SpotAngle"/> degrees wide, fading out at its range.</summary>
    Spot,
    /// <summary>Parallel light along the object's forward axis, everywhere, with no range.</summary>
    Directional,
}

/// <summary>
/// A light in the scene. Its direction (spot, directional) is the object's forward axis. A light that
/// is disabled, or whose object is inactive, lights nothing.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly RuntimeStatic<List<Light>> AllLights = new(() => new List<Light>());

    public LightType Type = LightType.Point;
    public Color Color = Color.White;

    /// <summary>Brightness multiplier: 1 is the colour at full strength, 0 is dark.</summary>
    public float Intensity = 1f;

    /// <summary>
    /// A factor on the light as it is drawn only (a lamp's flicker, 1 steady): the game's rules read
    /// <see cref="Intensity"/>, which it leaves as it is.
    /// </summary>
    public float Waver = 1f;

    /// <summary>Distance in world units at which a point or spot light has faded to nothing.</summary>
    public float Range = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle = 30f;

    /// <summary>The layer every light is on unless it is given others.</summary>
    public const uint DefaultLayer = 1u;

    /// <summary>
    /// The light layers this light is on (bits); it lights a camera's view only when the camera takes
    /// one of them (<see cref="Camera.LightLayers"/>). There are no shadows, so a lamp shut in a room
    /// would otherwise light whatever another camera sees beyond its walls.
    /// </summary>
    public uint Layers = DefaultLayer;

    /// <summary>Whether this light lights <paramref name="camera"/>'s view.</summary>
    public bool Lights(Camera camera) => (Layers & camera.LightLayers) != 0;

    protected internal override void OnEnable()
    {
        var list = AllLights.Value;
        list.Remove(this);
        list.Add(this);
    }

    protected internal override void OnDisable() => AllLights.Value.Remove(this);

    /// <summary>The lights that are on (enabled, in active objects), in the order they were switched on.</summary>
    public static IReadOnlyList<Light> Active => AllLights.Value;

    /// <summary>The light's world direction (forward axis), for spot and directional lights.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <summary>
    /// How strongly this light reaches a world point (0..1 before <see cref="Intensity"/>), leaving out the
    /// surface's facing: the distance fade for point and spot lights and the cone for spot lights. The desktop
    /// shader uses the same formulas.
    /// </summary>
    public float Attenuation(System.Numerics.Vector3 worldPoint)
    {
        if (Type == LightType.Directional) return 1f;
        var toPoint = worldPoint - Transform.Position;
        float d = toPoint.Length();
        float att = DistanceFade(d, Range);
        if (Type == LightType.Spot && att > 0)
        {
            float cos = d < 1e-6f ? 1f : System.Numerics.Vector3.Dot(toPoint / d, Direction);
            att *= ConeFade(cos, SpotAngle);
        }
        return att;
    }

    /// <summary>Fade with distance: 1 at the light, smoothly down to 0 at the range.</summary>
    public static float DistanceFade(float distance, float range)
    {
        if (range <= 0) return 0f;
        float x = distance / range;
        if (x >= 1f) return 0f;
        float k = 1f - x * x;
        return k * k;
    }

    /// <summary>A spot's cone as the cosines of its outer edge and of where its soft rim ends, 8 % of the way in.</summary>
    public static (float Outer, float Inner) ConeCosines(float spotAngle)
    {
        float outer = MathF.Cos(Math.Clamp(spotAngle, 0.1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        return (outer, outer + (1f - outer) * 0.08f);
    }

    /// <summary>Hard-edged spot cone: 1 inside, 0 outside, with a thin soft rim.</summary>
    public static float ConeFade(float cosToAxis, float spotAngle)
    {
        var (outer, inner) = ConeCosines(spotAngle);
        if (cosToAxis <= outer) return 0f;
        if (cosToAxis >= inner) return 1f;
        float t = (cosToAxis - outer) / (inner - outer);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Scene-wide lighting settings: the ambient light that reaches every surface.</summary>
public static class RenderSettings
{
    private sealed class State
    {
        public Color AmbientLight = Color.Black;
        public float AmbientIntensity = 1f;
    }

    private static readonly RuntimeStatic<State> Current = new(() => new State());

    /// <summary>Light that reaches every surface from everywhere (black by default: real darkness).</summary>
    public static Color AmbientLight
    {
        get => Current.Value.AmbientLight;
        set => Current.Value.AmbientLight = value;
    }

    public static float AmbientIntensity
    {
        get => Current.Value.AmbientIntensity;
        set => Current.Value.AmbientIntensity = value;
    }
}
