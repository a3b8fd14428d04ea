// Shared by the toon fragment shaders: the sun and the hard bands.

uniform vec4 _fogColor;
uniform vec4 _shadowColor;

#include "sun.glsl"

// Three hard bands: lit, half shade, shade; the shade is tinted rather than darkened to grey.
vec3 toonLight(vec3 albedo, float sunlight)
{
    float band = sunlight > 0.6 ? 1.0 : (sunlight > -0.3 ? 0.7 : 0.0);
    return albedo * mix(_shadowColor.rgb, vec3(1.0), band);
}
