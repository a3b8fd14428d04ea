using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Economy;

/// <summary>Tuning aid: fills the stack on this object with plain cubes so its motion can be judged.</summary>
public sealed class StackPopulator : Behaviour
{
    [Designer] public int elementCount;
    public StackController? stack;

    protected override void Start()
    {
        stack = GetComponent<StackController>();
        if (stack == null) return;
        for (int i = 0; i < elementCount; i++) stack.Push(CreateCube());
    }

    /// <summary>Live edit of the count: clamps to the stack's capacity and adds or removes cubes to match.</summary>
    public void SetElementCount(int count)
    {
        stack ??= GetComponent<StackController>();
        if (stack == null) return;
        elementCount = Math.Clamp(count, 0, stack.elementLimit);
        while (stack.GetElementCount() > elementCount) Destroy(stack.Pop().gameObject);
        while (stack.GetElementCount() < elementCount)
        {
            var cube = CreateCube();
            // A lowered limit can refuse the push; do not leave the cube behind or spin forever.
            if (!stack.Push(cube)) { Destroy(cube.gameObject); break; }
        }
    }

    static Transform CreateCube()
    {
        var cube = new GameObject("Cube");
        cube.AddComponent<MeshRenderer>().mesh = Primitives.Box();
        return cube.transform;
    }
}
