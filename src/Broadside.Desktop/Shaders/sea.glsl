// The swell: four long crossing sines, evaluated in the world anchor's frame so the waves
// travel with the world as it sails past the ship. Each wave: direction times wave number
// (2 pi / wavelength of 9, 6.3, 13 and 3.9 units), the deep-water speed slowed to a gentle
// swell, and an amplitude.

const float SEA_AMPLITUDE = 0.46; // sum of the amplitudes below

float seaHeight(vec2 p, float t, out vec2 grad)
{
    const vec2 k0 = vec2(0.0, 0.6981);       const float o0 = 1.4386; const float a0 = 0.18;
    const vec2 k1 = vec2(0.6183, 0.7779);    const float o1 = 1.7195; const float a1 = 0.12;
    const vec2 k2 = vec2(-0.38666, 0.28999); const float o2 = 1.1970; const float a2 = 0.10;
    const vec2 k3 = vec2(0.45110, -1.54663); const float o3 = 2.1854; const float a3 = 0.06;
    vec4 ph = vec4(dot(k0, p) - o0 * t, dot(k1, p) - o1 * t, dot(k2, p) - o2 * t, dot(k3, p) - o3 * t);
    vec4 s = sin(ph);
    vec4 c = cos(ph) * vec4(a0, a1, a2, a3);
    grad = c.x * k0 + c.y * k1 + c.z * k2 + c.w * k3;
    return dot(s, vec4(a0, a1, a2, a3));
}

// Waves fade out far away, where the grid's cells grow larger than a wave.
float seaDetail(float distanceToCamera)
{
    return 1.0 - smoothstep(60.0, 170.0, distanceToCamera);
}
