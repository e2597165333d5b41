using TarnEngine;
using TarnEngine.Lua;

namespace GamePlay;

/// <summary>Rolls a left and a right die together.</summary>
[LuaClass]
public class DiceRollerMgr : ScriptBehaviour
{
    [SerializeField, LuaIgnore] public DiceRoller? leftDiceRoller { get; set; }

    [SerializeField, LuaIgnore] public DiceRoller? rightDiceRoller { get; set; }

    /// <summary>Rolls both dice; returns the longer roll, or -1 when a die is missing or both are inactive.</summary>
    public float StartDiceRoll(int leftTargetPoint, int rightTargetPoint)
    {
        if (leftDiceRoller is null || !leftDiceRoller || rightDiceRoller is null || !rightDiceRoller)
            return -1f;
        float left = leftDiceRoller.RollDice(leftTargetPoint);
        float right = rightDiceRoller.RollDice(rightTargetPoint);
        return MathF.Max(left, right);
    }
}
