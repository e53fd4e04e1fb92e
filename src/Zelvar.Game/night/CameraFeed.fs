#version 330

// The security-camera feed: a green surveillance picture with grain, two rolling bands of brightness
// and flicker, scan lines, a vignette and a tint.
//   noiseIntensity: grain strength, 0.17 the normal feed, 1 full static
//   bands: (top1, down1, top2, down2) as fractions of the screen height from the top; a band whose
//          "down" lies above its "top" is inverted (it darkens and bends the other way)
//   tint: multiplies the picture by its colour, weighted by its alpha (opaque black blacks it out)
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float time;
uniform float noiseIntensity;
uniform vec4 bands;
uniform vec4 tint;
uniform vec2 resolution;

out vec4 finalColor;

float hash(vec2 p)
{
    vec3 q = fract(vec3(p.xyx) * 0.1031);
    q += dot(q, q.yzx + 33.33);
    return fract((q.x + q.y) * q.z);
}

// A wave between -1 and 1 with period 1.
float wave(float x)
{
    return abs(fract(x) - 0.5) * 4.0 - 1.0;
}

float band(float y, float a, float b)
{
    float lo = min(a, b);
    float hi = max(a, b);
    float e = 0.01;
    float w = smoothstep(lo - e, lo + e, y) * (1.0 - smoothstep(hi - e, hi + e, y));
    return b >= a ? w : -w;
}

void main()
{
    vec2 px = gl_FragCoord.xy;
    float yTop = 1.0 - px.y / resolution.y;
    float b1 = band(yTop, bands.x, bands.y);
    float b2 = band(yTop, bands.z, bands.w);

    // The bands only brighten or darken and flicker along their lines; they never shift the picture,
    // so a figure in a band stays whole. A triangle wave: far cheaper than a sine on a software rasteriser.
    vec3 src = texture(texture0, fragTexCoord).rgb;
    float flicker = 1.0 + 0.08 * wave(yTop * 90.0 + time * 3.1) * (abs(b1) + abs(b2));

    float l = dot(src, vec3(0.299, 0.587, 0.114));
    vec3 feed = mix(src, vec3(0.55, 1.0, 0.62) * l, 0.7) * 1.2;
    feed *= (1.0 + 0.6 * b1 + 0.45 * b2) * flicker;
    feed += vec3(0.05, 0.09, 0.06) * (max(b1, 0.0) + max(b2, 0.0));

    float k = clamp(noiseIntensity, 0.0, 1.0);
    float n = hash(px + vec2(fract(time * 13.17) * 517.0, fract(time * 7.31) * 291.0));
    feed += vec3(n - 0.5) * (k * 0.9);
    feed = mix(feed, vec3(0.8, 1.0, 0.85) * n, smoothstep(0.45, 1.0, k));

    feed *= mod(px.y, 3.0) < 1.0 ? 0.78 : 1.0;

    vec2 c = px / resolution - 0.5;
    float vignette = smoothstep(0.8, 0.28, length(c * vec2(1.0, 0.8)));
    feed *= mix(0.3, 1.0, vignette);

    feed = mix(feed, feed * tint.rgb, clamp(tint.a, 0.0, 1.0));
    finalColor = vec4(clamp(feed, 0.0, 1.0), 1.0);
}
