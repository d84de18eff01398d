using Pachora.Engine;

namespace Pachora.Bench;

/// <summary>Counts the shown score up one step a frame towards the target, as a coin counter does after a capture.</summary>
internal sealed class ScoreTicker : Component
{
    private Text? label;
    private int shown;

    public int Target { get; set; }

    protected override void Awake() => label = Node.GetComponent<Text>();

    protected override void Update()
    {
        if (label == null) return;
        if (shown == Target)
        {
            // Pick a new target now and then so the counter keeps running.
            if (Time.FrameCount % 90 == 0) Target = (Target + 37) % 1000;
            return;
        }
        shown += shown < Target ? 1 : -1;
        label.Content = NumberText.Of(shown);
    }
}
