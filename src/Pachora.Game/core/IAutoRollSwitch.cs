using Pachora.Engine;

namespace Pachora.Game.Core;

/// <summary>A seat's widget that may carry the switch for rolling its dice by itself.</summary>
public interface IAutoRollSwitch
{
    Toggle? AutoRollToggle { get; }
}
