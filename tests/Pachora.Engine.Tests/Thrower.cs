using Pachora.Engine;

namespace Pachora.Engine.Tests;

public sealed class Thrower : Component
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}
