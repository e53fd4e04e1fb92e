#version 330

// Flat, low-poly lighting: base colour x vertex colour x texture, lit by the lights that reach the
// object (the nearest first; the renderer picks them). Each use compiles its own variant, because a
// software rasteriser runs both sides of every branch on every pixel:
//   LIGHT_COUNT     lights summed, loops of fixed length that unroll; 0 is ambient and emission only
//   DIR_COUNT, SPOT_COUNT  of those, how many are directional and how many spots: the slots hold the
//                   directional lights first, then the spots, then the point lights, and only spots
//                   pay for a cone, only point and spot lights for a distance (without these, every
//                   slot goes through the whole formula, which holds for every type)
//   DYNAMIC_LIGHTS  the loop runs over the first lightCount of LIGHT_COUNT slots instead, for the rare
//                   object that many lights reach (a long unrolled loop costs far more than it saves)
//   TEXTURED        the material has a picture (an atlas cell of it); without, no sampling at all
//   UNLIT           base colour plus emission, no light
//   FINISH          the view's grain and vignette (below)
//   SNOW            (unlit, with a picture) live static over the picture: a coarse noise of the
//                   picture's texture coordinates, snowTint rgb its colour and a its share, snowSeed
//                   its pattern (the monitor wall's screens: one pass instead of a second layer)
// Every light type goes through one formula without branches (colours arrive multiplied by their
// intensity):
//   lightPos   xyz the position and w 1 for a point or spot light; for a directional light xyz is the
//              direction towards the light and w 0
//   lightFade  x is 1 / range^2 (0 for a directional light): the fade is (1 - x^2)^2 of the distance
//              over the range, 0 beyond it; y and z are the cone's outer and inner cosines (-2 and
//              -1.5 for a light without a cone, where the cone's fade is exactly 1)
#ifndef LIGHT_COUNT
#define LIGHT_COUNT 4
#endif
#ifndef DIR_COUNT
#define DIR_COUNT 0
#endif
#ifndef SPOT_COUNT
#define SPOT_COUNT (LIGHT_COUNT - DIR_COUNT)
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

uniform vec4 colDiffuse;
uniform vec3 emission;
#ifdef TEXTURED
uniform sampler2D texture0;
uniform vec4 uvTransform; // scale (xy) and offset (zw) of the atlas cell shown
#endif
#ifdef SNOW
uniform vec4 snowTint;
uniform float snowSeed;
#endif
#ifndef UNLIT
uniform vec3 ambient;
#if LIGHT_COUNT > 0
#ifdef DYNAMIC_LIGHTS
uniform int lightCount;
#endif
uniform vec4 lightPos[MAX_LIGHTS];
uniform vec3 lightDir[MAX_LIGHTS];
uniform vec3 lightColor[MAX_LIGHTS];
uniform vec3 lightFade[MAX_LIGHTS];
#endif
#endif

#ifdef FINISH
// The view's finish (see Camera.Grain), compiled only into the programs of a view that has one (the
// office): a software rasteriser pays for every instruction of a shader on every pixel, the side of a
// branch it skips included, so the views without a finish carry none of it.
//   viewFinish      x grain, y vignette (the corners' darkening), z the grain's seed
//   viewScale       1 / the view's size in pixels
uniform vec3 viewFinish;
uniform vec2 viewScale;
#endif

out vec4 finalColor;

vec3 finish(vec3 c)
{
#ifdef FINISH
    vec2 v = gl_FragCoord.xy * viewScale - 0.5;
    // Interleaved gradient noise: a dot and two fractions per pixel.
    float n = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)) + viewFinish.z));
    return c * (1.0 - viewFinish.y * dot(v, v) * 2.0) + (n - 0.5) * viewFinish.x;
#else
    return c;
#endif
}

#if !defined(UNLIT) && LIGHT_COUNT > 0
// One point or spot light (or, with cone, any light); cone is a constant at every call, so the
// compiler keeps only the side it takes.
vec3 pointLight(int i, vec3 n, bool cone)
{
    vec3 d = lightPos[i].xyz - fragPosition * lightPos[i].w;
    float dist2 = dot(d, d);
    vec3 l = d * inversesqrt(max(dist2, 1e-10));
    float f = max(1.0 - dist2 * lightFade[i].x, 0.0);
    float att = f * f;
    if (cone) att *= smoothstep(lightFade[i].y, lightFade[i].z, dot(-l, lightDir[i]));
    return lightColor[i] * (att * max(dot(n, l), 0.0));
}
#endif

void main()
{
    vec4 albedo = colDiffuse * fragColor;
#ifdef TEXTURED
    albedo *= texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw);
#endif
#ifdef SNOW
    // Grains of static a few pixels across, every third row of them dimmer (the tube's scan lines).
    vec2 cell = floor(fragTexCoord * vec2(320.0, 232.0));
    float sn = fract(52.9829189 * fract(dot(cell + vec2(snowSeed * 17.0, snowSeed * 5.0), vec2(0.06711056, 0.00583715))));
    sn *= 1.0 - 0.3 * step(mod(cell.y, 3.0), 0.5);
    albedo.rgb = mix(albedo.rgb, snowTint.rgb * (0.45 + 0.55 * sn), snowTint.a);
#endif
#ifdef UNLIT
    finalColor = vec4(finish(albedo.rgb + emission), albedo.a);
#else
    vec3 light = ambient;
#if LIGHT_COUNT > 0
    vec3 n = normalize(fragNormal);
    n = gl_FrontFacing ? n : -n;
#ifdef DYNAMIC_LIGHTS
    for (int i = 0; i < lightCount; i++) light += pointLight(i, n, true);
#else
    for (int i = 0; i < DIR_COUNT; i++) light += lightColor[i] * max(dot(n, lightPos[i].xyz), 0.0);
    for (int i = DIR_COUNT; i < DIR_COUNT + SPOT_COUNT; i++) light += pointLight(i, n, true);
    for (int i = DIR_COUNT + SPOT_COUNT; i < LIGHT_COUNT; i++) light += pointLight(i, n, false);
#endif
#endif
    finalColor = vec4(finish(albedo.rgb * light + emission), albedo.a);
#endif
}
