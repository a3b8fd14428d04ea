using System.Collections;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;

namespace Broadside.Game.Economy;

/// <summary>
/// Turns the captain's upgrade levels into play: what a fish, a meal and a barrel are worth, how
/// fast he walks and how many balls he carries. Applies the stored levels a second after start,
/// then follows every upgrade.
/// </summary>
public sealed class CaptainUpgradeManager : MonoSingleton<CaptainUpgradeManager>
{
    public const float ApplyDelay = 1f;

    // Indexed by level, 0 to the button's maximum; StackAmount[0] is never read (level 0 counts as 1).
    [Designer] public float[] MoveSpeed = [];
    [Designer] public int[] StackAmount = [];
    [Designer] public int[] fishes = [];
    [Designer] public int[] meals = [];
    [Designer] public int[] barrels = [];
    public int incomeLevel, moveSpeedLevel, stackAmountLevel;
    public int fishAmount, mealAmount, barrelAmount;

    protected override void Start()
    {
        if (IsStray()) return;
        SetUpgrades();
    }

    public void RegisterButton(UpgradeButton button)
    {
        switch (button.upgradeType)
        {
            case UpgradeType.Income: button.UpgradeLeveledUpEvent += SetIncomeLevel; break;
            case UpgradeType.MoveSpeed: button.UpgradeLeveledUpEvent += SetMoveSpeedLevel; break;
            case UpgradeType.Capacity: button.UpgradeLeveledUpEvent += SetMaxStackCount; break;
        }
    }

    public void SetUpgrades() => StartRoutine(ApplyStoredLevels());

    IEnumerator ApplyStoredLevels()
    {
        yield return new WaitForSeconds(ApplyDelay);
        SetIncomeLevel(UpgradeManager.GetButtonLevel(UpgradeType.Income));
        SetMoveSpeedLevel(UpgradeManager.GetButtonLevel(UpgradeType.MoveSpeed));
        SetMaxStackCount(UpgradeManager.GetButtonLevel(UpgradeType.Capacity));
    }

    public void SetIncomeLevel(int index)
    {
        incomeLevel = index;
        fishAmount = At(fishes, index);
        mealAmount = At(meals, index);
        barrelAmount = At(barrels, index);
    }

    public void SetMoveSpeedLevel(int index)
    {
        moveSpeedLevel = index;
        if (MoveSpeed.Length == 0) return;
        float speed = At(MoveSpeed, index);
        var captain = PlayerController.instance;
        if (captain?.mover != null) captain.mover.movementSpeed = speed;
        // A path he follows is walked at the joystick's pace too.
        if (captain?.agent != null) captain.agent.speed = speed;
    }

    public void SetMaxStackCount(int index)
    {
        if (index == 0) index = 1;
        stackAmountLevel = index;
        if (StackAmount.Length < 2) return;
        var stack = PlayerController.instance?.stackController;
        if (stack != null) stack.elementLimit = At(StackAmount, index);
    }

    // The balance check gives every table an entry per level; a stored level from elsewhere keeps to the last.
    static T At<T>(T[] table, int index) => table.Length == 0 ? default! : table[Math.Clamp(index, 0, table.Length - 1)];
}
