using Pachora.Engine;

namespace Pachora.Engine.Tests;

/// <summary>A bare component for starting routines and delayed calls from tests.</summary>
public sealed class Worker : Component
{
}
