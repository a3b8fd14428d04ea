/*
 * Tells an AnimatorParameter's kind; an unset value reads as Float (0).
 */
namespace Broadside.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }
