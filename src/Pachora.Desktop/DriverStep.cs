namespace Pachora.Desktop;

/// <summary>What a window driver asks for after a frame: a PNG of it, and an exit code to stop with.</summary>
internal readonly record struct DriverStep(string? ScreenshotPath = null, int? ExitCode = null, string? Message = null);
