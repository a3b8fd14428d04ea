namespace Broadside.Engine.Animation;

/// <summary>A named moment of a state at which the animator raises an animation event.</summary>
public readonly record struct StateEvent(float normalizedTime, string name);
