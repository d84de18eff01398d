/*
 * Fails on each Update with a known message, "boom".
 */
using Pachora.Engine;

namespace Pachora.Engine.Tests;

public sealed class Thrower : Component
{
    protected override void Update() => throw new InvalidOperationException("boom");
}
