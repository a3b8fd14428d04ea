// The swell: four long crossing sines, evaluated in the world anchor's frame so the waves
// travel with the world as it sails past the ship. Each wave: direction times wave number
// (wavelengths of about 9, 6.3, 13 and 3.9 units), the deep-water speed slowed to a gentle
// swell, and an amplitude. The engine's SeaSwell keeps the same table for the game.
//
// Every wave runs whole cycles along z in REPEAT_LENGTH and whole cycles in CLOCK_REPEAT: the
// world re-bases along z by whole repeats and the wave clock wraps at CLOCK_REPEAT, both unseen.

const float REPEAT_LENGTH = 630.0;
const float CLOCK_REPEAT = 3600.0;
const float PER_REPEAT = 6.28318531 / REPEAT_LENGTH;
const float PER_CLOCK = 6.28318531 / CLOCK_REPEAT;

const float SEA_AMPLITUDE = 0.46; // sum of the amplitudes below

float seaHeight(vec2 p, float t, out vec2 grad)
{
    const vec2 k0 = vec2(0.0, 70.0 * PER_REPEAT);        const float o0 = 824.0 * PER_CLOCK;  const float a0 = 0.18;
    const vec2 k1 = vec2(0.6183, 78.0 * PER_REPEAT);     const float o1 = 985.0 * PER_CLOCK;  const float a1 = 0.12;
    const vec2 k2 = vec2(-0.38666, 29.0 * PER_REPEAT);   const float o2 = 686.0 * PER_CLOCK;  const float a2 = 0.10;
    const vec2 k3 = vec2(0.45110, -155.0 * PER_REPEAT);  const float o3 = 1252.0 * PER_CLOCK; const float a3 = 0.06;
    vec4 ph = vec4(dot(k0, p) - o0 * t, dot(k1, p) - o1 * t, dot(k2, p) - o2 * t, dot(k3, p) - o3 * t);
    vec4 s = sin(ph);
    vec4 c = cos(ph) * vec4(a0, a1, a2, a3);
    grad = c.x * k0 + c.y * k1 + c.z * k2 + c.w * k3;
    return dot(s, vec4(a0, a1, a2, a3));
}

// A slow ripple that breaks the edge of the foam; whole cycles too, so it repeats with the swell.
float seaRipple(vec2 p, float t)
{
    return sin(p.x * 1.31 + 401.0 * PER_CLOCK * t) * sin(173.0 * PER_REPEAT * p.y - 286.0 * PER_CLOCK * t);
}

// Waves fade out far away, where the grid's cells grow larger than a wave.
float seaDetail(float distanceToCamera)
{
    return 1.0 - smoothstep(60.0, 170.0, distanceToCamera);
}
