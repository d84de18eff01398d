using Pachora.Engine;

namespace Pachora.Game.Board;

/// <summary>Sits on the dice's rolling animation and tells the dice when the animation has ended.</summary>
public sealed class DiceController2 : Component
{
    public GameDiceController? mainDice;

    private Animator? animator;

    /// <summary>Called at the end of the rolling animation.</summary>
    public void FinishAnim() => mainDice?.SetDiceValue();

    internal void Bind(GameDiceController dice)
    {
        mainDice = dice;
        if (animator != null) return;
        animator = Node.GetComponent<Animator>();
        if (animator != null) animator.Finished += OnFinished;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.Finished -= OnFinished;
    }

    private void OnFinished(string state)
    {
        if (state == GameDiceController.RollAnimation) FinishAnim();
    }
}
