namespace Broadside.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set, or the bool is true.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
    /// <summary>The float or int is above the threshold.</summary>
    Greater,
    /// <summary>The float or int is below the threshold.</summary>
    Less,
    /// <summary>The int equals the threshold.</summary>
    Equals,
    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}
