// How far into the haze a point at this view depth lies, 0 to 1 (fog: start, end). The haze
// eases in to a share of the colour (HazeBulk) by its end and takes the rest over the last
// HazeEdge of the end's depth, easing out: the far sand stays dim rather than black up to its
// edge, and its last rows still meet the far water with no line. Kept in step with HazeCurve.cs.
const float HazeBulk = 0.72;
const float HazeEdge = 0.025;

float HazeAt(float depth, vec2 fog)
{
    if (fog.y <= fog.x) return 0.0;
    float bulk = HazeBulk * smoothstep(fog.x, fog.y, depth);
    float edge = smoothstep(fog.y * (1.0 - HazeEdge), fog.y, depth);
    return 1.0 - (1.0 - bulk) * (1.0 - edge);
}
