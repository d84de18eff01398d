using System.Collections;
using System.Numerics;
using Pachora.Engine;

namespace Pachora.Game.Board;

/// <summary>
/// Sits on a dice's arrow. When the game scene starts it sets the host's pace to <see cref="Rate"/> frames a
/// second (the desktop host paces its loop; a headless host has no pace and runs as fast as it can).
/// </summary>
public sealed class ArrowAnim : Component
{
    public int Rate = 50;

    protected override void Start()
    {
        if (World.Services.TryGet<IFrameRate>() is { } pace) pace.TargetFrameRate = Rate;
    }

    /// <summary>A side-to-side bob, 0.3 seconds each way at 200 units a second; nothing starts it.</summary>
    public IEnumerator Bob()
    {
        while (true)
        {
            for (var t = 0f; t < 0.3f; t += Time.DeltaTime)
            {
                Node.LocalPosition += new Vector2(200f * Time.DeltaTime, 0f);
                yield return null;
            }
            for (var t = 0f; t < 0.3f; t += Time.DeltaTime)
            {
                Node.LocalPosition -= new Vector2(200f * Time.DeltaTime, 0f);
                yield return null;
            }
        }
    }
}
