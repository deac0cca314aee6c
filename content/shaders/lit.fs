#version 330

// Lighting happens in world space, so the world's handedness does not matter here.
// The renderer compiles one variant per light count (LIGHT_COUNT 0..8) and one unlit variant
// (UNLIT 1): constant loops unroll, and software rasterisers pay dearly for branches, so every
// kind of light goes through the same few instructions.
#ifndef LIGHT_COUNT
#define LIGHT_COUNT 0
#endif
#ifndef UNLIT
#define UNLIT 0
#endif
// DEPTH_ONLY 1: the pre-pass that lays down depth so the lit pass shades each pixel once.
#ifndef DEPTH_ONLY
#define DEPTH_ONLY 0
#endif
#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in float fragFog;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 ambient;
uniform vec3 emission;
uniform vec4 fogParams;

// xyz: position (directional: the direction towards the light), w: 1 for positional, 0 for directional.
uniform vec4 lightPos[MAX_LIGHTS];
// xyz: direction the light shines along, w: 1 / range² (0 for directional).
uniform vec4 lightDir[MAX_LIGHTS];
// rgb: colour times intensity, a: unused.
uniform vec4 lightColor[MAX_LIGHTS];
// Spot cone as a ramp over the cosine c of the angle off the axis: clamp(c * x + y, 0, 1)
// (x = 0, y = 1 for lights without a cone).
uniform vec4 lightCone[MAX_LIGHTS];

out vec4 finalColor;

void main()
{
#if DEPTH_ONLY
    finalColor = vec4(0.0);
#else
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
#if UNLIT
    vec3 color = albedo.rgb + emission;
#else
    vec3 n = normalize(fragNormal);
    vec3 diffuse = ambient;
    for (int i = 0; i < LIGHT_COUNT; i++)
    {
        vec3 d = lightPos[i].xyz - fragPosition * lightPos[i].w;
        float dd = dot(d, d);
        vec3 l = d * inversesqrt(max(dd, 0.000001));
        float f = clamp(1.0 - dd * lightDir[i].w, 0.0, 1.0);
        float cone = clamp(dot(l, -lightDir[i].xyz) * lightCone[i].x + lightCone[i].y, 0.0, 1.0);
        diffuse += lightColor[i].rgb * (f * f * cone * max(dot(n, l), 0.0));
    }
    vec3 color = albedo.rgb * diffuse + emission;
#endif
    finalColor = vec4(mix(fogParams.rgb, color, fragFog), albedo.a);
#endif
}
