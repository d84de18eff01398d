using Pachora.Engine;

namespace Pachora.Game.Board;

/// <summary>Plays a named animation of the node's animator whenever the node is shown.</summary>
public sealed class AnimatorAutoPlay : Component
{
    public string State { get; set; } = "";

    protected override void OnEnable()
    {
        if (Node.GetComponent<Animator>() is { } animator && animator.Has(State)) animator.Play(State);
    }
}
