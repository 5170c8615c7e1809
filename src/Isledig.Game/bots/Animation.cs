using Isledig.Engine.Animation;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Bots;

public enum AnimatorAction
{
    Idle = 0,
    Walk = 1,
    Run = 2,
    Fall = 3,
    Fight = 4,
    Death = 5,
}

public enum StateType
{
    Bool = 0,
    Trigger = 1,
}

/// <summary>Maps an abstract action to one animator parameter.</summary>
public sealed class AnimatorState
{
    public AnimatorAction actionType;
    public StateType stateType;
    public string stateName = "";

    public AnimatorAction ActionType => actionType;
    public StateType AnimatorStateType => stateType;

    /// <summary>Makes the change of <see cref="ChangeState"/> at once, without building it first.</summary>
    public void Apply(Animator animator, bool value)
    {
        if (stateType == StateType.Bool) animator.SetBool(stateName, value);
        else if (stateType == StateType.Trigger && value) animator.SetTrigger(stateName);
    }

    /// <summary>The change to make to an animator for <paramref name="value"/>, or none (a trigger cannot be unset).</summary>
    public Action<Animator>? ChangeState(bool value) => stateType switch
    {
        StateType.Bool => a => a.SetBool(stateName, value),
        StateType.Trigger when value => a => a.SetTrigger(stateName),
        _ => null,
    };
}

/// <summary>The action-to-parameter table of one kind of figure.</summary>
public sealed class AnimatorStateData
{
    public AnimatorState[] states = [];

    public void SetState(Animator animator, AnimatorAction action, bool actionValue, bool isOffOther)
    {
        foreach (var s in states)
        {
            if (s.actionType == action) s.Apply(animator, actionValue);
            else if (isOffOther) s.Apply(animator, false);
        }
    }

    /// <summary>The table every voxel figure of the game uses.</summary>
    public static AnimatorStateData Standard() => new()
    {
        states =
        [
            new AnimatorState { actionType = AnimatorAction.Idle, stateType = StateType.Bool, stateName = "Idle" },
            new AnimatorState { actionType = AnimatorAction.Run, stateType = StateType.Bool, stateName = "Run" },
            new AnimatorState { actionType = AnimatorAction.Fight, stateType = StateType.Trigger, stateName = "Fight" },
        ],
    };
}

/// <summary>Drives an animator through abstract actions.</summary>
public class AnimatorBehaviour : Component
{
    public Animator? animator;
    public AnimatorStateData statesData = new();

    public virtual void SetOnlyOneState(AnimatorAction action, bool value)
    {
        if (animator is not null) statesData.SetState(animator, action, value, isOffOther: false);
    }

    public virtual void SetOneState(AnimatorAction action, bool value)
    {
        if (animator is not null) statesData.SetState(animator, action, value, isOffOther: true);
    }
}

/// <summary>The bot's animator wrapper, with its riding layer.</summary>
public sealed class BotLogicAnimator : AnimatorBehaviour
{
    public int _rideLayerIndex = 2;
    private bool _isRiding;

    public bool IsRiding => _isRiding;

    public void Idle()
    {
        if (animator is not null && animator.HasController) SetOneState(AnimatorAction.Idle, true);
    }

    public void Move() => SetOneState(AnimatorAction.Run, true);

    public void SetOnlyMove()
    {
        SetOnlyOneState(AnimatorAction.Idle, false);
        SetOnlyOneState(AnimatorAction.Run, true);
    }

    public void Ride()
    {
        _isRiding = true;
        if (animator is null) return;
        for (var i = 0; i < animator.LayerCount; i++) animator.SetLayerWeight(i, i == _rideLayerIndex ? 1 : 0);
    }

    /// <summary>Leaves riding mode: the hand-held layers get their weight back.</summary>
    public void StopRide()
    {
        if (!_isRiding) return;
        _isRiding = false;
        if (animator is null) return;
        for (var i = 0; i < animator.LayerCount; i++) animator.SetLayerWeight(i, i == _rideLayerIndex ? 0 : 1);
    }

    public void Attack()
    {
        if (!_isRiding) SetOnlyOneState(AnimatorAction.Fight, true);
    }
}

/// <summary>A vehicle's own animator wrapper.</summary>
public sealed class VehicleLogicAnimator : AnimatorBehaviour
{
    public void Attack() => SetOnlyOneState(AnimatorAction.Fight, true);
}
