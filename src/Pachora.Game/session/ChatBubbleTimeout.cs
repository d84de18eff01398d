/*
 * Listens to the animator on its own node and deactivates that node when the bubble animation
 * ends; ChatWindowController.PlayBubble activates it again for the next message.
 */
using Pachora.Engine;

namespace Pachora.Game.Session;

/// <summary>Hides a chat bubble when its pop-in-and-fade animation has played out.</summary>
public sealed class ChatBubbleTimeout : Component
{
    private Animator? animator;

    protected override void Awake()
    {
        animator = Node.GetComponent<Animator>();
        if (animator != null) animator.Finished += OnFinished;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.Finished -= OnFinished;
    }

    private void OnFinished(string name)
    {
        // Another animation finishing on the same animator leaves the bubble showing.
        if (name == ChatWindowController.BubbleAnimation) Node.SetActive(false);
    }
}
