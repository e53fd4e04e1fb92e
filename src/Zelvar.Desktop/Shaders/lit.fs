#version 330

// Flat, low-poly lighting: base colour x vertex colour x texture, lit by the lights that reach the
// object (the nearest first; the renderer picks them). LIGHT_COUNT is set when the shader is compiled,
// one variant per count, so the loop has a fixed length and unrolls; 0 is ambient and emission only.
// With DYNAMIC_LIGHTS the loop runs over the first lightCount of LIGHT_COUNT slots instead: for the
// rare object that many lights reach, where a long unrolled loop would cost far more than it saves.
// Light types: 0 point, 1 spot, 2 directional. Colours arrive multiplied by their intensity.
#ifndef LIGHT_COUNT
#define LIGHT_COUNT 4
#endif
#if LIGHT_COUNT > 0
#define MAX_LIGHTS LIGHT_COUNT
#else
#define MAX_LIGHTS 1
#endif

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform int hasTexture;
uniform vec4 uvTransform; // scale (xy) and offset (zw) of the atlas cell shown
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform int unlit;
uniform vec3 ambient;

#ifdef DYNAMIC_LIGHTS
uniform int lightCount;
#endif
uniform int lightType[MAX_LIGHTS];
uniform vec3 lightPos[MAX_LIGHTS];
uniform vec3 lightDir[MAX_LIGHTS];
uniform vec3 lightColor[MAX_LIGHTS];
uniform float lightRange[MAX_LIGHTS];
uniform float lightCos[MAX_LIGHTS];

out vec4 finalColor;

// Same fades as Light.DistanceFade ((1 - x^2)^2 of the distance over the range) and Light.ConeFade.
float coneFade(float c, float outer)
{
    float inner = outer + (1.0 - outer) * 0.08;
    return smoothstep(outer, inner, c);
}

void main()
{
    vec4 albedo = colDiffuse * fragColor;
    if (hasTexture == 1) albedo *= texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw);
    if (unlit == 1)
    {
        finalColor = vec4(albedo.rgb + emission, albedo.a);
        return;
    }
    vec3 light = ambient;
#if LIGHT_COUNT > 0
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
#ifdef DYNAMIC_LIGHTS
    for (int i = 0; i < lightCount; i++)
#else
    for (int i = 0; i < LIGHT_COUNT; i++)
#endif
    {
        vec3 l;
        float att = 1.0;
        if (lightType[i] == 2)
        {
            l = -lightDir[i];
        }
        else
        {
            vec3 d = lightPos[i] - fragPosition;
            float dist2 = dot(d, d);
            float r = lightRange[i];
            if (dist2 >= r * r) continue;
            float inv = inversesqrt(max(dist2, 1e-10));
            l = d * inv;
            float x2 = dist2 / (r * r);
            att = (1.0 - x2) * (1.0 - x2);
            if (lightType[i] == 1) att *= coneFade(dot(-l, lightDir[i]), lightCos[i]);
        }
        light += lightColor[i] * (att * max(dot(n, l), 0.0));
    }
#endif
    finalColor = vec4(albedo.rgb * light + emission, albedo.a);
}
