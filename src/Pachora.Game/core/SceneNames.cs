namespace Pachora.Game.Core;

/// <summary>The scenes by the names they are loaded by; the builders in scenes/ register them under these.</summary>
public static class SceneNames
{
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";

    /// <summary>The widget showcase, opened only from the command line.</summary>
    public const string StartScene = "StartScene";
}
