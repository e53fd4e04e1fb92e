// Stand-in for the renderer's types (Material, RendererData, RendererFeature, Light) until they are
// on main; the render engineer deletes this file when landing them.
namespace Zelvar.Engine
{
    public sealed class Material
    {
        private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
        public void SetFloat(string name, float value) => floats[name] = value;
        public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
        public void SetColor(string name, Color value) { }
    }

    public abstract class RendererFeature
    {
        private bool active = true;
        public bool isActive => active;
        public void SetActive(bool value) => active = value;
    }

    public sealed class RendererData
    {
        public List<RendererFeature> rendererFeatures { get; } = new();
    }

    public sealed class Light : Behaviour
    {
        public float Intensity = 1f;
    }
}
