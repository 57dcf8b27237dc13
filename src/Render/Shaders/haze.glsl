// How far into the haze a point at this view depth lies, 0 to 1 (fog: start, end). The haze
// eases in to a share of the colour (HazeBulk) by its end and takes the rest over the last
// HazeEdge of the end's depth, easing out: the far sand stays dim rather than black up to its
// edge, and its last rows still meet the far water with no line. Kept in step with HazeCurve.cs.
const float HazeBulk = 0.72;
const float HazeEdge = 0.025;

// How deep into the haze a point lies, offset from the camera: its view depth without the
// sideways part of the view, so a line across the tank (the sand's far edge) lies at one depth
// however the camera turns. Kept in step with Camera.HazeDepth.
float HazeDepth(vec3 offset, vec3 forward)
{
    float len = length(forward.yz);
    return len > 0.5 ? dot(offset.yz, forward.yz) / len : dot(offset, forward);
}

float HazeAt(float depth, vec2 fog)
{
    if (fog.y <= fog.x) return 0.0;
    float bulk = HazeBulk * smoothstep(fog.x, fog.y, depth);
    float edge = smoothstep(fog.y * (1.0 - HazeEdge), fog.y, depth);
    return 1.0 - (1.0 - bulk) * (1.0 - edge);
}
