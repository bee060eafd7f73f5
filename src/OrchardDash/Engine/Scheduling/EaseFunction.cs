namespace OrchardDash.Engine;

/// <summary>An easing function: a point between start and end for a progress value.</summary>
public delegate float EaseFunction(float start, float end, float value);
